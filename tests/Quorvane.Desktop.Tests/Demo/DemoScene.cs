/*
 * Registers a demo scene with the SceneDirector, which gets Build as the callback that fills it.
 * Build lays out the 3D objects first and then the canvas, using Panel and Label for the UI and
 * Checker and Meridians for the pictures. Two textures link the halves: the top camera draws into
 * one and DemoVideo rewrites the other each frame, and UI panels show both. After that the scene
 * runs through its components and the event handlers attached here, which log each tap, choice and
 * page.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;

namespace Quorvane.Desktop.Tests.Demo;

/// <summary>
/// A scene made only to show what the window draws: a ground plane, a box, a sphere and 3D text
/// under a perspective camera with a post-process, a second camera rendering into a texture, a
/// video-like picture through the YUV conversion, and UI (panels, every accented letter, a button,
/// a dropdown and a paged view).
/// </summary>
public static class DemoScene
{
    public const string Name = "DemoScene";

    /// <summary>Every capital with an accent that English, Spanish, Basque and French need.</summary>
    public const string AccentedCapitals = "ÁÉÍÓÚÜÑÇÀÈÙÂÊÎÔÛËÏŸŒ";

    /// <summary>
    /// Besides the letters this holds a space and the marks ¿ ¡ « », so the second line of the
    /// accents panel shows punctuation as well.
    /// </summary>
    public const string AccentedLowerCase = "áéíóúüñçàèùâêîôûëïÿœ ¿¡«»";

    public static void Register(SceneDirector scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = scene.NewObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 2.2f, -7f);
        camera.Transform.LocalAngles = new Vector3(12, 0, 0);
        var cam = camera.Attach<Camera>();
        cam.BackgroundColor = new Color(0.47f, 0.68f, 0.88f);
        cam.FieldOfView = 60;
        // Only this camera carries the effect, so the picture from the top camera keeps its
        // untinted colours.
        camera.Attach<PassThroughEffect>();

        var ground = scene.NewObject("Ground");
        ground.Transform.LocalScale = new Vector3(24, 1, 24);
        ground.Attach<ShapeRenderer>().Set(PrimitiveShape.GroundQuad, Checker(new Color(0.35f, 0.62f, 0.33f), new Color(0.28f, 0.52f, 0.27f)));

        var box = scene.NewObject("Box");
        box.Transform.LocalPosition = new Vector3(-1.8f, 0.75f, 0.5f);
        box.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        box.Attach<ShapeRenderer>().Set(PrimitiveShape.Box, Checker(new Color(0.85f, 0.25f, 0.2f), new Color(0.95f, 0.85f, 0.8f)));
        box.Attach<Spinner>().DegreesPerSecond = new Vector3(0, 40, 0);

        var sphere = scene.NewObject("Sphere");
        sphere.Transform.LocalPosition = new Vector3(1.9f, 1.1f, 1f);
        sphere.Transform.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
        sphere.Attach<ShapeRenderer>().Set(PrimitiveShape.Sphere, Meridians());
        sphere.Attach<Spinner>().DegreesPerSecond = new Vector3(0, -25, 0);

        var title = scene.NewObject("Title 3D");
        title.Transform.LocalPosition = new Vector3(0, 2.3f, 4f);
        var text = title.Attach<WorldText>();
        text.Text = "Quorvane\nÇa marche ¿sí?";
        text.FontSize = 0.6f;
        text.Color = new Color(1f, 0.95f, 0.6f, 0.95f);

        // The target is square, like the 380 by 380 panel that shows it, so the top view is not
        // stretched.
        var mapTarget = new RenderTexture(360, 360) { Name = "Top view" };
        var top = scene.NewObject("Top Camera");
        top.Transform.LocalPosition = new Vector3(0, 14, 0.5f);
        top.Transform.LocalAngles = new Vector3(90, 0, 0);
        var topCam = top.Attach<Camera>();
        topCam.IsOrthographic = true;
        // Half the visible height, so the view spans 9 units from top to bottom. The projection is
        // orthographic, so raising the camera would not change that scale.
        topCam.OrthographicHalfHeight = 4.5f;
        topCam.RenderTarget = mapTarget;
        topCam.Depth = -1;
        topCam.BackgroundColor = new Color(0.1f, 0.1f, 0.14f);

        // Kept in a variable because the Video panel below needs its Frame. DemoVideo rewrites
        // that same texture in place, so the panel needs no update of its own.
        var video = scene.NewObject("Video source").Attach<DemoVideo>();

        var canvas = scene.NewObject("Canvas");
        canvas.Attach<Canvas>();
        canvas.Attach<LayoutRect>().Stretch();

        // The anchors span the full width, so -80 is a margin: the bar is 80 narrower than the
        // canvas. Vertically the anchors meet, so 200 is the real height. The bar starts 60 below
        // the top and ends at 260, which leaves 40 before the accents panel at 300.
        var bar = Panel(canvas, "Top bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(-80, 200), new Color(0.08f, 0.09f, 0.12f, 0.78f), 36);
        Label(bar, "Heading", "Quorvane demo", 72, true, TextAlignment.Center).Color = Color.White;

        var accents = Panel(canvas, "Accents", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(-80, 300), new Color(1f, 1f, 1f, 0.92f), 28);
        var accentLabel = Label(accents, "Accent text", AccentedCapitals + "\n" + AccentedLowerCase, 64, false, TextAlignment.Center);
        accentLabel.Color = new Color(0.1f, 0.1f, 0.14f);

        var miniMap = Panel(canvas, "Top view", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 560), new Vector2(380, 380), Color.White, 0);
        // Find cannot come back empty here, since Panel attaches an Image to each object it makes.
        miniMap.Find<Image>()!.Texture = mapTarget;

        // 576 by 324 is the 320 by 180 frame enlarged 1.8 times both ways, which keeps its
        // proportions.
        var screen = Panel(canvas, "Video", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 560), new Vector2(576, 324), Color.White, 0);
        screen.Find<Image>()!.Texture = video.Frame;

        // The radius of 70 is half the height of 140, which makes the ends of the button fully
        // round.
        var buttonObj = Panel(canvas, "Tap button", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(640, 140), new Color(0.16f, 0.45f, 0.85f), 70);
        var button = buttonObj.Attach<Button>();
        var buttonLabel = Label(buttonObj, "Label", "Tap me", 56, true, TextAlignment.Center);
        buttonLabel.Color = Color.White;
        // The handler reads ClickCount when it runs, so the label and the log line give the same
        // number.
        button.AddClickAction(() =>
        {
            buttonLabel.Text = $"Tapped {button.ClickCount}×";
            button.Runtime.Log.Write(Engine.Logging.LogLevel.Info, $"Demo: button tapped {button.ClickCount} times");
        });

        var dropObj = Panel(canvas, "Language", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1000), new Vector2(640, 110), new Color(0.95f, 0.95f, 0.97f), 16);
        var caption = Label(dropObj, "Caption", "", 48, false, TextAlignment.Left);
        caption.Color = new Color(0.1f, 0.1f, 0.12f);
        caption.Find<LayoutRect>()!.SizeOffset = new Vector2(-60, 0);
        var drop = dropObj.Attach<Dropdown>();
        drop.SelectedLabel = caption;
        drop.ChoiceHeight = 100;
        drop.AddChoices(["English", "Español", "Euskara", "Français"]);
        // The event passes an index into Choices, not a text: 1 logs Español.
        drop.SelectionChanged += v => drop.Runtime.Log.Write(Engine.Logging.LogLevel.Info, $"Demo: language {drop.Choices[v]}");

        var pagesObj = Panel(canvas, "Pages", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 280), new Color(0, 0, 0, 0.35f), 24);
        // The strip takes the pointer and the pages on it do not, so a swipe that starts on a page
        // still lands on the object holding the PagedView.
        pagesObj.Find<Image>()!.CatchesPointer = true;
        var pages = pagesObj.Attach<PagedView>();
        Color[] pageColors = [new(0.95f, 0.6f, 0.2f, 0.9f), new(0.3f, 0.75f, 0.5f, 0.9f), new(0.6f, 0.4f, 0.85f, 0.9f)];
        // The count must match pageColors, which is indexed by i, and the "of 3" in the label
        // text. A fourth page without a fourth colour would throw.
        for (var i = 0; i < 3; i++)
        {
            // Stretched over the 1000 by 280 strip with 40 taken off each way, a page measures 960
            // by 240.
            var page = Panel(pagesObj, $"Page {i + 1}", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -40), pageColors[i], 20);
            page.Find<Image>()!.CatchesPointer = false;
            Label(page, "Label", $"Page {i + 1} of 3 — swipe", 52, false, TextAlignment.Center).Color = Color.White;
        }

        pages.PageShown += p => pages.Runtime.Log.Write(Engine.Logging.LogLevel.Info, $"Demo: page {p} shown");
        camera.Runtime.Log.Write(Engine.Logging.LogLevel.Info, "Demo: scene built");
    }

    /// <summary>
    /// Makes a new Material at each call, so a later change to one object's material leaves the
    /// others alone.
    /// </summary>
    private static void Set(this ShapeRenderer r, PrimitiveShape shape, Texture texture)
    {
        r.Shape = shape;
        r.Material = new Material(Shaders.Textured) { Picture = texture };
    }

    /// <summary>
    /// Adds a child with a LayoutRect and a coloured Image, and returns the object so that callers
    /// can attach behaviour or put a texture in the Image. A radius of 0 gives square corners.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Color color, float radius)
    {
        var o = parent.NewChild(name);
        var r = o.Attach<LayoutRect>();
        r.LowerLeftAnchor = anchorMin;
        r.UpperRightAnchor = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeOffset = size;
        var image = o.Attach<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return o;
    }

    /// <summary>
    /// The label is stretched over its parent, so its place and size follow the panel; a caller
    /// wanting a margin changes SizeOffset afterwards, as the dropdown's caption does.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name, string text, float size, bool bold, TextAlignment align)
    {
        var o = parent.NewChild(name);
        o.Attach<LayoutRect>().Stretch();
        var l = o.Attach<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Alignment = align;
        return l;
    }

    private static PixelTexture Checker(Color a, Color b)
    {
        var t = new PixelTexture(64, 64, PixelLayout.Rgb) { Name = "Checker" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Integer division groups pixels into squares of 8. Pixel (0, 0) sums to 0 and
                // takes a, (8, 0) sums to 1 and takes b, and (8, 8) sums to 2 and takes a again.
                t.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? a : b);
            }
        }

        t.PublishPixels();
        return t;
    }

    /// <summary>An equirectangular picture: coloured meridian bands, lighter towards the poles.</summary>
    private static PixelTexture Meridians()
    {
        var t = new PixelTexture(256, 128, PixelLayout.Rgb) { Name = "Meridians" };
        Color[] bands = [new(0.9f, 0.3f, 0.3f), new(0.95f, 0.8f, 0.25f), new(0.3f, 0.75f, 0.4f), new(0.25f, 0.5f, 0.9f)];
        for (var y = 0; y < 128; y++)
        {
            // Distance from the middle row, the same above and below: about 0.008 at rows 63 and
            // 64 and 0.99 at rows 0 and 127. Times 0.6 below, the outermost rows are blended about
            // 60 % towards white.
            var light = MathF.Abs(y - 63.5f) / 64f;
            for (var x = 0; x < 256; x++)
            {
                // Bands are 32 pixels wide, so 256 pixels hold eight and the four colours go round
                // twice: x = 130 gives 4 % 4, the first colour. The last band differs from the
                // first, so the seam looks like any other edge.
                var c = bands[x / 32 % bands.Length];
                t.SetPixel(x, y, Color.Lerp(c, Color.White, light * 0.6f));
            }
        }

        t.PublishPixels();
        return t;
    }
}
