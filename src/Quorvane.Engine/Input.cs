/*
 * Forwards each query to the input snapshot of Runtime.Current, looked up anew on every call, so
 * answers follow whichever runtime is current.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;

namespace Quorvane.Engine;

/// <summary>The current runtime's input snapshot.</summary>
public static class Input
{
    public static int TouchCount => Runtime.Current.Input.TouchCount;

    /// <summary>
    /// The index runs from 0 to TouchCount - 1 and is a place in this frame's list, not a finger
    /// id; it can shift when another finger lands or lifts.
    /// </summary>
    public static Touch TouchAt(int index) => Runtime.Current.Input.TouchAt(index);

    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;

    public static bool IsPointerHeld(int button) => Runtime.Current.Input.IsPointerHeld(button);

    public static bool WasPointerPressed(int button) => Runtime.Current.Input.WasPointerPressed(button);

    public static bool WasPointerReleased(int button) => Runtime.Current.Input.WasPointerReleased(button);

    public static float Axis(string name) => Runtime.Current.Input.Axis(name);

    public static bool IsKeyHeld(string key) => Runtime.Current.Input.IsKeyHeld(key);

    public static bool WasKeyPressed(string key) => Runtime.Current.Input.WasKeyPressed(key);
}
