using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Phone.Simulation.Ar;

/// <summary>
/// The place the simulated phone stands in while an AR scene runs: what its camera films. An
/// environment builds its objects (meshes, texts, printed markers) under a root in a runtime of
/// its own, apart from the app, which never sees them; the AR framework renders them from the
/// phone's pose as the camera image and recognises the printed markers in it. Coordinates are
/// metres: x east, y up, z north, the floor at y = 0 unless the environment says otherwise.
/// </summary>
public abstract class ArEnvironment
{
    /// <summary>What the panel calls the place.</summary>
    public abstract string Name { get; }

    /// <summary>The colour behind everything (sky, far walls).</summary>
    public virtual Color SkyColor => new(0.55f, 0.68f, 0.82f);

    /// <summary>The pictures printed in the place (none for an open square).</summary>
    public virtual IReadOnlyList<PrintedMarker> Markers => [];

    /// <summary>Places to jump to from the panel; a marker's stand point is named like the marker.</summary>
    public virtual IReadOnlyList<StandPoint> StandPoints => [];

    /// <summary>Where the phone is when the environment comes into use.</summary>
    public abstract StandPoint Start { get; }

    /// <summary>The layer of what a still water does not mirror: the ground under it and the water itself.</summary>
    public const int UnreflectedLayer = 1;

    /// <summary>
    /// Height of a still water surface that mirrors the place, or null for none. The AR framework
    /// then renders the place from the mirror image of the phone's pose about it (all but
    /// <see cref="UnreflectedLayer"/>), along with the camera image, and hands that picture to
    /// <see cref="UseMirrorPicture"/> for the water to show.
    /// </summary>
    public virtual float? MirrorHeight => null;

    /// <summary>
    /// The mirror's picture, as a camera at the mirror image of the phone's sees the place (so read
    /// with x reversed), and the size in pixels of the camera image the water is drawn into. Called
    /// once, after <see cref="Build"/>.
    /// </summary>
    public virtual void UseMirrorPicture(Texture picture, int imageWidth, int imageHeight)
    {
    }

    /// <summary>Builds the place's objects under <paramref name="root"/> (which belongs to the environment's own runtime).</summary>
    public abstract void Build(SceneObject root);

    /// <summary>The stand point of this name (exact), or null.</summary>
    public StandPoint? FindStandPoint(string name)
    {
        foreach (var s in StandPoints)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }
}
