using System.Numerics;

namespace Quorvane.Desktop.Panel;

/// <summary>Editing keys the panel's fields react to.</summary>
[Flags]
public enum PanelKeys
{
    None = 0,
    Backspace = 1,
    Delete = 2,
    Enter = 4,
    Escape = 8,
    Left = 16,
    Right = 32,
    Home = 64,
    End = 128,
    Tab = 256,
}

/// <summary>The mouse and keyboard as the panel sees them in one frame (window pixels, y from the top).</summary>
public sealed class PanelInput
{
    public Vector2 Mouse { get; set; }

    public bool MouseDown { get; set; }

    /// <summary>The left button went down this frame.</summary>
    public bool MousePressed { get; set; }

    /// <summary>The left button went up this frame.</summary>
    public bool MouseReleased { get; set; }

    /// <summary>Wheel notches this frame.</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, as Unicode code points.</summary>
    public List<int> Chars { get; } = [];

    /// <summary>Editing keys pressed (or repeating) this frame.</summary>
    public PanelKeys Keys { get; set; }

    /// <summary>Text pasted this frame (Ctrl+V), or null.</summary>
    public string? Paste { get; set; }

    /// <summary>The letter keys held down now, in lower case ('a' to 'z'); the window refills it every frame.</summary>
    public HashSet<char> HeldLetters { get; } = [];

    /// <summary>Whether a letter key is held down now.</summary>
    public bool IsHeld(char letter) => HeldLetters.Contains(char.ToLowerInvariant(letter));

    /// <summary>Sets the mouse for the next frame, deriving the pressed and released edges from the previous state.</summary>
    public void SetMouse(Vector2 position, bool down)
    {
        MousePressed = down && !MouseDown;
        MouseReleased = !down && MouseDown;
        MouseDown = down;
        Mouse = position;
    }

    /// <summary>Clears this frame's typed text and keys.</summary>
    public void ClearTyping()
    {
        Chars.Clear();
        Keys = PanelKeys.None;
        Paste = null;
        Wheel = 0;
    }
}
