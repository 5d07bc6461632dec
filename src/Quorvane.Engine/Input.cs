using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;

namespace Quorvane.Engine;

/// <summary>The current runtime's input snapshot.</summary>
public static class Input
{
    public static int TouchCount => Runtime.Current.Input.TouchCount;

    public static Touch TouchAt(int index) => Runtime.Current.Input.TouchAt(index);

    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;

    public static bool GetPointerButton(int button) => Runtime.Current.Input.GetPointerButton(button);

    public static bool GetPointerButtonDown(int button) => Runtime.Current.Input.GetPointerButtonDown(button);

    public static bool GetPointerButtonUp(int button) => Runtime.Current.Input.GetPointerButtonUp(button);

    public static float GetAxis(string name) => Runtime.Current.Input.GetAxis(name);

    public static bool GetKey(string key) => Runtime.Current.Input.GetKey(key);

    public static bool GetKeyDown(string key) => Runtime.Current.Input.GetKeyDown(key);
}
