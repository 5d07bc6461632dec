using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvane.Desktop.Native;
using Raylib_cs;

namespace Quorvane.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button as the window system reports it. Raylib keeps
/// only the button's state at the end of each frame, so a press and its release between two
/// frames are lost to it; GLFW, inside Raylib's library, calls a mouse-button callback for each of
/// them. This puts a callback of ours in front of Raylib's: it notes the event, with the mouse's
/// position at that moment, and passes it on to Raylib's unchanged. GLFW's functions are not
/// exported by the library, so they are found in its symbol table (<see cref="ElfSymbols"/>);
/// where that cannot be done the window reads the button once a frame as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static readonly List<ButtonEvent> Reported = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setCallback;
    private static nint _window;

    /// <summary>Whether the callback is in place.</summary>
    public static bool Installed => _window != 0;

    /// <summary>
    /// Puts the callback in front of Raylib's on the current window (call it once the window is
    /// open, on its thread). Returns null when it is in place, else why it could not be.
    /// </summary>
    public static string? Install()
    {
        if (Installed)
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib))
            {
                return "Raylib's library is not loaded";
            }

            var found = ElfSymbols.Find("InitWindow", NativeLibrary.GetExport(raylib, "InitWindow"), "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            var current = (delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"];
            var window = current();
            if (window == 0)
            {
                return "the window has no GL context on this thread";
            }

            _setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found["glfwSetMouseButtonCallback"];
            _previous = _setCallback(window, &OnMouseButton);
            _window = window;
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Gives Raylib its own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed)
        {
            return;
        }

        _setCallback(_window, _previous);
        _window = 0;
        _previous = null;
        Reported.Clear();
    }

    /// <summary>The presses and releases reported since the last call, oldest first, into <paramref name="into"/> (cleared first).</summary>
    public static void Take(List<ButtonEvent> into)
    {
        into.Clear();
        into.AddRange(Reported);
        Reported.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button == LeftButton && action is Press or Release)
            {
                // Raylib has taken every cursor movement before this event, in order.
                Reported.Add(new ButtonEvent(action == Press, Raylib.GetMousePosition()));
            }
        }
        catch (Exception)
        {
            // Nothing may cross back into the window library; the event still reaches Raylib.
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }
}
