using Quorvane.Engine.Core;

namespace Quorvane.Engine.UI;

/// <summary>A screen-space UI root: it covers the whole screen and draws over the cameras, in sort order.</summary>
public sealed class Canvas : Component
{
    public int DrawOrder { get; set; }
}
