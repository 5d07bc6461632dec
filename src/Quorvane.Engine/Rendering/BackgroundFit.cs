namespace Quorvane.Engine.Rendering;

/// <summary>How a camera's background picture is laid over its view; both keep the picture's shape.</summary>
public enum BackgroundFit
{
    /// <summary>It fills the view, cut at the sides (or top and bottom) that stick out.</summary>
    Fill,

    /// <summary>It is shown whole, centred, with bands of the background colour beside it.</summary>
    Whole,
}
