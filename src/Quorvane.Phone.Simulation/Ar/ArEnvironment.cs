using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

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
