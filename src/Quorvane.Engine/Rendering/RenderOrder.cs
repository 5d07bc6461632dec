using Quorvane.Engine.Core;

namespace Quorvane.Engine.Rendering;

/// <summary>The order a frame renders in, worked out without allocating (it is asked every frame).</summary>
public static class RenderOrder
{
    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the enabled cameras on active objects of
    /// the loaded scenes, in the order they render: by <see cref="Camera.Depth"/>, and cameras of
    /// equal depth in scene order.
    /// </summary>
    public static void Cameras(Runtime runtime, List<Camera> into)
    {
        runtime.Scenes.FindComponents(into);
        var kept = 0;
        for (var i = 0; i < into.Count; i++)
        {
            if (into[i].IsLive)
            {
                into[kept++] = into[i];
            }
        }

        into.RemoveRange(kept, into.Count - kept);

        // An insertion sort: stable, and in place for the few cameras of a scene. CompareTo orders
        // a NaN depth first, as a sort by depth always has.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth.CompareTo(c.Depth) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }
}
