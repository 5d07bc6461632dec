using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Renders nothing. Cameras still report that they rendered and post-processing hooks still run,
/// so the frame's order is the same as with a window; read-back gives black pixels.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    [ThreadStatic]
    private static List<Camera>? _cameras;

    public static NullRenderBackend Instance { get; } = new();

    public void RenderFrame(Runtime runtime)
    {
        // Cameras "render" in the order the window renders them (by depth, equal depths in scene
        // order), so their after-render listeners run headless too. The list is reused: a steady
        // frame allocates nothing. The instance is shared by runtimes on several threads.
        var cameras = _cameras ??= [];
        cameras.Clear();
        var sm = runtime.Scenes;
        for (var s = 0; s < sm.LoadedScenes.Count; s++)
        {
            Collect(sm.LoadedScenes[s], cameras);
        }

        Collect(sm.SurvivorScene, cameras);

        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsLive)
            {
                cameras[i].NotifyRendered();
            }
        }

        cameras.Clear();
    }

    private static void Collect(Scenes.Scene scene, List<Camera> into)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].FindAllBelow(into);
        }
    }

    public void CopyPixels(RenderTexture? from, Rect source, PixelTexture into, int destX, int destY)
    {
        var bpp = into.BytesPerPixel;
        for (var y = 0; y < (int)source.Height && destY + y < into.Height; y++)
        {
            var start = (((destY + y) * into.Width) + destX) * bpp;
            var len = Math.Min((int)source.Width, into.Width - destX) * bpp;
            if (len > 0)
            {
                Array.Clear(into.Pixels, start, len);
            }
        }

        into.MarkChanged();
    }

    public void DrawThrough(Texture source, RenderTexture destination, Material? material) => destination.MarkRendered();

    public bool SupportsShader(Shader shader) => false;
}
