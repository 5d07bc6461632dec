using Quorvane.Engine.Mathematics;

namespace Quorvane.Desktop.Panel;

/// <summary>Colours and sizes of the device panel.</summary>
public static class PanelTheme
{
    public const float FontSize = 15f;
    public const float RowHeight = 24f;
    public const float Padding = 10f;
    public const float Gap = 4f;

    /// <summary>The column at a slider's right end that holds its value, beside the bar, never over it.</summary>
    public const float SliderValueWidth = 46f;

    public static readonly Color Background = new(0.12f, 0.13f, 0.15f);
    public static readonly Color Header = new(0.19f, 0.20f, 0.24f);
    public static readonly Color Widget = new(0.24f, 0.25f, 0.30f);
    public static readonly Color Hover = new(0.30f, 0.32f, 0.38f);
    public static readonly Color Active = new(0.20f, 0.47f, 0.78f);
    public static readonly Color Field = new(0.08f, 0.09f, 0.10f);
    public static readonly Color Text = new(0.92f, 0.93f, 0.95f);
    public static readonly Color Dim = new(0.62f, 0.65f, 0.70f);
    public static readonly Color Error = new(0.95f, 0.38f, 0.33f);
    public static readonly Color Good = new(0.45f, 0.82f, 0.45f);
    public static readonly Color Warn = new(0.95f, 0.75f, 0.30f);
}
