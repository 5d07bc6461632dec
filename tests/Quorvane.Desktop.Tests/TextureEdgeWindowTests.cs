using System.Numerics;
using Quorvane.Desktop.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Pictures are sampled clamped at their edges: the map lays its tiles side by side, and a
/// picture repeated at its edges would blend its opposite edge into each border, a faint seam
/// between every two tiles.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextureEdgeWindowTests
{
    [WindowFact]
    public void A_pictures_edge_shows_its_own_texels_not_the_opposite_edges()
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        Camera? camera = null;
        var at = new Vector3(0, 0, 10);
        runtime.Scenes.Register("Edges", scene =>
        {
            var cam = scene.NewObject("Camera").Attach<Camera>();
            cam.Background = CameraBackground.Color;
            cam.BackgroundColor = Color.Black;
            camera = cam;

            // Four texels across: red at one edge, white at the other three. Repeated, each edge
            // of the quad would be half red and half white.
            var picture = new PixelTexture(4, 1, PixelLayout.Rgb);
            picture.SetPixel(0, 0, new Color(1, 0, 0));
            for (var x = 1; x < 4; x++)
            {
                picture.SetPixel(x, 0, Color.White);
            }

            picture.PublishPixels();
            var tile = scene.NewObject("Tile");
            tile.Transform.LocalPosition = at;
            tile.Transform.LocalScale = new Vector3(4, 4, 1);
            tile.Attach<ShapeRenderer>().Material = new Material(Shaders.Textured) { Picture = picture };
        });
        runtime.Scenes.Load("Edges");
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 6 });
        var read = new PixelTexture(1080, 2340, PixelLayout.Rgb);
        window.BeforeFrame = () =>
        {
            if (window.Frame == 4)
            {
                read.CopyFromScreen(runtime.Renderer, new Rect(0, 0, 1080, 2340), 0, 0);
            }

            return true;
        };
        window.Run();

        // Just inside the quad's two side edges: one is the red texel, the other white.
        var sides = new[] { -1.97f, 1.97f }
            .Select(dx => camera!.WorldToScreen(at + new Vector3(dx, 0, 0)))
            .Select(p => read.GetPixel((int)p.X, (int)p.Y))
            .Select(c => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)))
            .OrderBy(c => c.Item2)
            .ToList();
        Assert.True(sides[0].Item1 > 245 && sides[0].Item2 < 12 && sides[0].Item3 < 12, $"the red edge reads {sides[0]}");
        Assert.True(sides[1].Item1 > 245 && sides[1].Item2 > 243 && sides[1].Item3 > 243, $"the white edge reads {sides[1]}");
    }
}
