using Quorvane.Engine.Core;

namespace Quorvane.App.Atrium.Scripts;

/// <summary>Keeps other objects active exactly while its own object is (cameras that only serve one screen).</summary>
public sealed class ShownWith : Component
{
    public List<SceneObject> Objects { get; set; } = [];

    protected override void OnActivated() => Set(true);

    protected override void OnDeactivated() => Set(false);

    private void Set(bool active)
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyRequested)
            {
                o.Active = active;
            }
        }
    }
}
