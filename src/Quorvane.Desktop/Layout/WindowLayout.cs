using System.Numerics;

namespace Quorvane.Desktop.Layout;

/// <summary>
/// Where things sit in the window: the phone screen scaled to fit (aspect kept, centred, letterboxed)
/// in the area left of the device panel, and the panel along the right edge. Window coordinates are
/// pixels with y from the top (as the window system gives them); phone coordinates are the app's
/// screen pixels with y from the bottom.
/// </summary>
public readonly record struct WindowLayout
{
    /// <summary>Room kept around the phone screen, in window pixels.</summary>
    public const float PhoneMargin = 16f;

    private WindowLayout(int windowWidth, int windowHeight, int phoneWidth, int phoneHeight, PanelRect phoneArea, PanelRect phone, PanelRect panel)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        PhoneWidth = phoneWidth;
        PhoneHeight = phoneHeight;
        PhoneArea = phoneArea;
        Phone = phone;
        Panel = panel;
    }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>The app's screen size in its own pixels.</summary>
    public int PhoneWidth { get; }

    public int PhoneHeight { get; }

    /// <summary>The part of the window left of the panel.</summary>
    public PanelRect PhoneArea { get; }

    /// <summary>The phone screen in window pixels.</summary>
    public PanelRect Phone { get; }

    /// <summary>The device panel in window pixels.</summary>
    public PanelRect Panel { get; }

    /// <summary>Window pixels per phone pixel.</summary>
    public float Scale => PhoneWidth == 0 ? 0 : Phone.Width / PhoneWidth;

    /// <summary>
    /// Lays the window out. The panel keeps <paramref name="panelWidth"/> but never takes more than
    /// half of a narrow window; the phone screen gets the rest.
    /// </summary>
    public static WindowLayout Compute(int windowWidth, int windowHeight, int phoneWidth, int phoneHeight, float panelWidth)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        phoneWidth = Math.Max(1, phoneWidth);
        phoneHeight = Math.Max(1, phoneHeight);
        var pw = MathF.Min(panelWidth, windowWidth / 2f);
        var area = new PanelRect(0, 0, windowWidth - pw, windowHeight);
        var panel = new PanelRect(windowWidth - pw, 0, pw, windowHeight);
        var availW = MathF.Max(1, area.Width - (2 * PhoneMargin));
        var availH = MathF.Max(1, area.Height - (2 * PhoneMargin));
        var scale = MathF.Min(availW / phoneWidth, availH / phoneHeight);
        var w = phoneWidth * scale;
        var h = phoneHeight * scale;
        var phone = new PanelRect(area.X + ((area.Width - w) / 2f), area.Y + ((area.Height - h) / 2f), w, h);
        return new WindowLayout(windowWidth, windowHeight, phoneWidth, phoneHeight, area, phone, panel);
    }

    /// <summary>The phone pixel (y from the bottom) under a window point; outside the screen it lies beyond 0..size.</summary>
    public Vector2 WindowToPhone(Vector2 window)
    {
        var s = Scale;
        var x = (window.X - Phone.X) / s;
        var yFromTop = (window.Y - Phone.Y) / s;
        return new Vector2(x, PhoneHeight - yFromTop);
    }

    /// <summary>The window point of a phone pixel (y from the bottom).</summary>
    public Vector2 PhoneToWindow(Vector2 phone)
    {
        var s = Scale;
        return new Vector2(Phone.X + (phone.X * s), Phone.Y + ((PhoneHeight - phone.Y) * s));
    }

    /// <summary>Whether a window point is on the phone screen (the letterbox bars are not).</summary>
    public bool IsOverPhone(Vector2 window) => Phone.Contains(window);

    public bool IsOverPanel(Vector2 window) => Panel.Contains(window);

    /// <summary>Clamps a phone point onto the screen (a drag that leaves the screen stays on its edge).</summary>
    public Vector2 ClampToPhone(Vector2 phone) =>
        new(Math.Clamp(phone.X, 0, PhoneWidth - 1), Math.Clamp(phone.Y, 0, PhoneHeight - 1));
}
