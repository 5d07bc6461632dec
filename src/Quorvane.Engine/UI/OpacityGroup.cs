using Quorvane.Engine.Core;

namespace Quorvane.Engine.UI;

/// <summary>Fades a UI subtree (opacity multiplies down the tree) and can make it ignore the pointer.</summary>
public sealed class OpacityGroup : Component
{
    public float Opacity { get; set; } = 1f;

    public bool Tappable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;
}
