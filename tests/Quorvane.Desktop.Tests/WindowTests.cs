/*
 * Runs the real window and renderer inside the test process and checks what they drew. A test that
 * opens the window builds a Runtime, loads its scene if it needs one, wraps it with
 * WindowHosting.ForRuntime and acts from BeforeFrame at chosen frame numbers. Run returns once
 * MaxFrames is reached, and the values the callback left in captured locals are then checked.
 * Phone coordinates and texture read-backs count rows from the bottom, PNG files from the top:
 * AssertColor serves the first and AssertPng flips y for the second.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Site;
using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Desktop.Tests.Demo;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.UI;
using Quorvane.Tests.Shared;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// The real window under Xvfb. Both tests open and close it in turn (one window per process at a
/// time). Screenshots go to QUORVANE_SHOTS when set, else to a temporary folder.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// Creates the folder on each call, so the returned path can be written to straight away. The
    /// names are fixed, so a later run overwrites the pictures of an earlier one.
    /// </summary>
    private static string Shots(string name)
    {
        var dir = Environment.GetEnvironmentVariable("QUORVANE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "quorvane-window-tests");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// The steps are spread over frames so that each has been drawn before the next depends on it:
    /// the finger goes down at 8, the list opens at 12, the pictures are taken at 20, and ten
    /// frames remain for the screenshot to finish.
    /// </summary>
    [WindowFact]
    public void TheDemoSceneShowsThePhoneScreenBesideThePanel()
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        DemoScene.Register(runtime.Scenes);
        runtime.Scenes.Load(DemoScene.Name);
        var device = new DemoDeviceControls(runtime);
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 30 }, device);
        var press = new PressAt();
        // Installed when the window opens. Until At is set, the source reports nothing, so no
        // finger is down during the first frames.
        window.Opened += () => runtime.Input.Source = press;
        var windowShot = Shots("window.png");
        var phoneShot = Shots("phone.png");
        var accentsShot = Shots("accents.png");
        Task? shot = null;
        Rect accents = default;
        Rect button = default;
        Rect option0 = default;
        Rect option2 = default;
        window.BeforeFrame = () =>
        {
            if (window.Frame == 8)
            {
                // Hold a finger on the button (it looks pressed), then open the language list (a tap would close it).
                button = runtime.Scenes.FindObject("Tap button")!.Find<LayoutRect>()!.GetScreenRect();
                press.At = button.Center;
            }

            if (window.Frame == 12)
            {
                var drop = runtime.Scenes.FindObject("Language")!.Find<Dropdown>()!;
                drop.Open();
                // The rectangles are kept in locals because the pixel checks run after the window
                // has closed.
                option0 = drop.ChoiceRect(0);
                option2 = drop.ChoiceRect(2);
            }

            if (window.Frame == 20)
            {
                // The finger has been down since frame 8, and opening the list must not have
                // released the button, or the tint checked below would be wrong.
                Assert.True(runtime.Scenes.FindObject("Tap button")!.Find<Button>()!.IsPressed);
                shot = window.TakeScreenshot(windowShot);
                window.TakePhoneScreenshot(phoneShot);
                accents = runtime.Scenes.FindObject("Accents")!.Find<LayoutRect>()!.GetScreenRect();
                // Given a rectangle, the phone screenshot holds only that part of the screen,
                // which is why its size is compared with the label's below.
                window.TakePhoneScreenshot(accentsShot, accents);
            }

            return true;
        };
        window.Run();

        Assert.NotNull(shot);
        // The task is not awaited: it must already be done when Run returns. The message shows its
        // exception, or nothing if it simply never finished.
        Assert.True(shot.IsCompletedSuccessfully, shot.Exception?.ToString());
        var png = Png.Load(windowShot);
        Assert.Equal((1600, 1000), (png.Width, png.Height));
        var l = window.Layout;
        // Four pixels are left out on each side, hence the 8 taken off the width and height, so
        // that edges do not count towards the spread.
        var phone = png.Stats((int)l.Phone.X + 4, (int)l.Phone.Y + 4, (int)l.Phone.Width - 8, (int)l.Phone.Height - 8);
        var panel = png.Stats((int)l.Panel.X + 4, (int)l.Panel.Y + 4, (int)l.Panel.Width - 8, (int)l.Panel.Height - 8);
        Assert.True(phone.Spread > 100, $"the phone screen looks blank (brightness spread {phone.Spread:0})");
        Assert.True(panel.Spread > 100, $"the panel looks blank (brightness spread {panel.Spread:0})");
        // The sum of the differences between the mean red, green and blue of the two areas, so a
        // difference in any one channel is enough.
        var difference = Math.Abs(phone.R - panel.R) + Math.Abs(phone.G - panel.G) + Math.Abs(phone.B - panel.B);
        Assert.True(difference > 60, $"the phone screen and the panel have about the same colour ({difference:0})");

        var full = Png.Load(phoneShot);
        Assert.Equal((1080, 2340), (full.Width, full.Height));

        // The open list lies over everything, the chosen option marked; the held button is tinted by its pressed tint.
        AssertPng(full, option2.Center, 247, 247, 250, "an option of the open list");
        // Sampled at 0.5 + 0.4 = 90% of the option's width, to the right of its centre, where the
        // background should show rather than letters.
        AssertPng(full, option0.Center + new Vector2(option0.Width * 0.4f, 0), 209, 227, 255, "the chosen option");
        // The button's colour times its pressed tint of 0.78: for red 0.16 × 0.78 × 255 = 31.8,
        // cut to 31, then 89 and 169 for green and blue.
        AssertPng(full, button.Center + new Vector2(button.Width * 0.35f, 0), (int)(0.16f * 0.78f * 255), (int)(0.45f * 0.78f * 255), (int)(0.85f * 0.78f * 255), "the pressed button");

        // The accents label: dark letters on the light panel, in every part of it.
        var crop = Png.Load(accentsShot);
        Assert.Equal(((int)accents.Width, (int)accents.Height), (crop.Width, crop.Height));
        var dark = 0;
        for (var y = 0; y < crop.Height; y++)
        {
            for (var x = 0; x < crop.Width; x++)
            {
                var c = crop.At(x, y);
                // A pixel counts as dark when its three channels add up to less than 200 of the
                // possible 765.
                dark += c.R + c.G + c.B < 200 ? 1 : 0;
            }
        }

        // Dark pixels must make up between a fiftieth and a third of the crop: fewer means the
        // letters are missing, more means something other than text fills it.
        Assert.InRange(dark, crop.Width * crop.Height / 50, crop.Width * crop.Height / 3);
    }

    /// <summary>
    /// Puts known colours at known places and compares them through four routes: a read-back
    /// between frames, a read-back from inside the camera's rendered event, a phone screenshot and
    /// a window screenshot. An error in position, flipping or effect order shows up as a wrong
    /// colour at a computed point.
    /// </summary>
    [WindowFact]
    public void TheRendererPlacesDrawsAndReadsBackAsTheEngineSeesIt()
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        Camera? camera = null;
        // Each object sits off the centre in its own direction, so a mirrored or upside-down image
        // would put the wrong colour at the tested points.
        var red = new Vector3(1.5f, 0, 10);
        var green = new Vector3(0, 3, 10);
        var picture = new Vector3(-1.2f, -2.5f, 10);
        // An image file whose top half is cyan and bottom half orange, written with Raylib.
        var imagePath = Shots("two-tone.png");
        var image = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 128, 0, 255));
        // Raylib counts image rows from the top, so the four rows starting at 0 are the upper
        // half.
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 8, 4, new Raylib_cs.Color(0, 255, 255, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(image, imagePath));
        Raylib_cs.Raylib.UnloadImage(image);
        var fromFile = PixelTexture.FromFile(imagePath);
        runtime.Scenes.Register("Facts", scene =>
        {
            var cam = scene.NewObject("Camera").Attach<Camera>();
            cam.Background = CameraBackground.Color;
            cam.BackgroundColor = new Color(0, 0, 0.4f);
            cam.SceneObject.Attach<HalfRed>();
            camera = cam;
            // A second camera after it that draws nothing: a read-back from the first one's rendered
            // event renders the frame again, both cameras included, before the first one's
            // post-processing has run.
            var after = scene.NewObject("Camera after").Attach<Camera>();
            after.Depth = 1;
            after.Background = CameraBackground.KeepAll;
            after.DrawnLayers = 0;
            Box(scene, "Red", red, new Color(1, 0, 0));
            Box(scene, "Green", green, new Color(0, 1, 0));

            // A quad whose picture is yellow above and magenta below: rows run from the bottom.
            var tex = new PixelTexture(2, 2, PixelLayout.Rgb);
            tex.SetPixel(0, 0, new Color(1, 0, 1));
            tex.SetPixel(1, 0, new Color(1, 0, 1));
            tex.SetPixel(0, 1, new Color(1, 1, 0));
            tex.SetPixel(1, 1, new Color(1, 1, 0));
            tex.PublishPixels();
            var quad = scene.NewObject("Picture");
            quad.Transform.LocalPosition = picture;
            // Two units high around y = −2.5, the quad spans −3.5 to −1.5, so the points 0.5 above
            // and below the centre used later fall in the middle of each colour.
            quad.Transform.LocalScale = new Vector3(2, 2, 1);
            quad.Attach<ShapeRenderer>().Material = new Material(Shaders.Textured) { Picture = tex };

            var canvas = scene.NewObject("Canvas");
            canvas.Attach<Canvas>();
            var frame = new YuvTexture(4, 4);
            // In limited range, luma is (63 − 16) / 219 = 0.215 and V is (240 − 128) / 224 = 0.5,
            // so red is 0.215 + 1.575 × 0.5, about 1, while green and blue come out near 0.
            frame.Y.Span.Fill(63);
            frame.U.Span.Fill(102);
            frame.V.Span.Fill(240);
            // The planes were filled directly through their spans, so the texture has to be told
            // that its contents changed.
            frame.MarkChanged();
            var video = canvas.NewChild("Video");
            var rect = video.Attach<LayoutRect>();
            // With anchors and pivot at zero, the position is the lower-left corner measured from
            // the canvas's own. The image covers 100 to 300 both ways, and (200, 200) is its
            // centre.
            rect.LowerLeftAnchor = rect.UpperRightAnchor = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(100, 100);
            rect.SizeOffset = new Vector2(200, 200);
            video.Attach<Image>().Texture = frame;

            var file = canvas.NewChild("File image");
            var fileRect = file.Attach<LayoutRect>();
            fileRect.LowerLeftAnchor = fileRect.UpperRightAnchor = fileRect.Pivot = Vector2.Zero;
            fileRect.AnchoredPosition = new Vector2(700, 100);
            // Covers 700 to 900 across and 100 to 300 up, with the halves meeting at y = 200; the
            // checks at 250 and 150 fall one in each half.
            fileRect.SizeOffset = new Vector2(200, 200);
            file.Attach<Image>().Texture = fromFile;
            var missing = canvas.NewChild("Missing image");
            missing.Attach<LayoutRect>();
            // Nothing writes this file. The scene must still load and run, with the problem
            // reported in the runtime's log.
            missing.Attach<Image>().Texture = PixelTexture.FromFile(Shots("no-such-image.png"));
        });
        runtime.Scenes.Load("Facts");
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 12 });
        var read = new PixelTexture(1080, 2340, PixelLayout.Rgb);
        var readInEvent = new PixelTexture(1080, 2340, PixelLayout.Rgb);
        var phoneShot = Shots("facts.png");
        var windowShot = Shots("facts-window.png");
        Task? shot = null;
        window.BeforeFrame = () =>
        {
            if (window.Frame == 5)
            {
                // The handler stays attached for the rest of the run, so it checks the frame
                // number itself to read back on frame 6 only.
                camera!.Rendered += _ =>
                {
                    if (window.Frame == 6)
                    {
                        readInEvent.CopyFromScreen(runtime.Renderer, new Rect(0, 0, 1080, 2340), 0, 0);
                    }
                };
            }

            if (window.Frame == 6)
            {
                // The window at the end of this frame, the one read back from inside its camera pass.
                shot = window.TakeScreenshot(windowShot);
            }

            if (window.Frame == 8)
            {
                read.CopyFromScreen(runtime.Renderer, new Rect(0, 0, 1080, 2340), 0, 0);
                window.TakePhoneScreenshot(phoneShot);
            }

            return true;
        };
        window.Run();

        // Post-processing halves red everywhere: the red box reads (128, 0, 0), the background stays blue.
        AssertColor(read, camera!.WorldToScreen(red), 128, 0, 0, "the red box, right of the view's centre");
        // The same height on the other side of the centre must show the background, whose blue of
        // 0.4 × 255 is 102. This catches an image flipped left to right.
        AssertColor(read, Mirror(camera.WorldToScreen(red)), 0, 0, 102, "left of the centre, where the red box is not");
        AssertColor(read, camera.WorldToScreen(green), 0, 255, 0, "the green box, above the centre");
        // Yellow and magenta both contain full red, which the effect halves to 128, while their
        // green or blue stays at 255.
        AssertColor(read, camera.WorldToScreen(picture + new Vector3(0, 0.5f, 0)), 128, 255, 0, "the picture's top half");
        AssertColor(read, camera.WorldToScreen(picture - new Vector3(0, 0.5f, 0)), 128, 0, 255, "the picture's bottom half");
        // The video frame: BT.709 limited-range (63, 102, 240) is pure red; UI is not post-processed.
        AssertColor(read, new Vector3(200, 200, 0), 255, 0, 0, "the YUV frame on the UI image");

        // An image file keeps its top at the top, and its size is known once loaded; a missing one is reported.
        AssertColor(read, new Vector3(800, 250, 0), 0, 255, 255, "the image file's top half");
        AssertColor(read, new Vector3(800, 150, 0), 255, 128, 0, "the image file's bottom half");
        Assert.Equal((8, 8), (fromFile.Width, fromFile.Height));
        Assert.Contains(runtime.Log.Lines(), line => line.Contains("no-such-image.png does not exist", StringComparison.Ordinal));

        // Read back from inside the camera pass: the same picture; and that frame as the window
        // showed it still went through the camera's post-processing.
        AssertColor(readInEvent, camera.WorldToScreen(red), 128, 0, 0, "the red box read back from the camera's rendered event");
        Assert.NotNull(shot);
        Assert.True(shot.IsCompletedSuccessfully, shot.Exception?.ToString());
        // Goes from the world to phone pixels and then to window pixels, since the window shows
        // the phone scaled down and with y from the top.
        var shown = window.Layout.PhoneToWindow(ToVector2(camera.WorldToScreen(red)));
        // The mean of 3 × 3 pixels around the point, with a wider tolerance than the read-backs
        // have, because the window's picture is scaled.
        var w = Png.Load(windowShot).Stats((int)shown.X - 1, (int)shown.Y - 1, 3, 3);
        Assert.True(Math.Abs(w.R - 128) <= 12 && w.G < 12 && w.B < 12, $"the red box in the window is ({w.R:0}, {w.G:0}, {w.B:0}), expected (128, 0, 0)");

        // The screenshot holds the same pixels with its rows from the top.
        var png = Png.Load(phoneShot);
        var p = camera.WorldToScreen(green);
        // Row 2339 of the file is phone row 0, so y is subtracted from the last row.
        var c = png.At((int)p.X, 2339 - (int)p.Y);
        Assert.Equal((0, 255, 0), (c.R, c.G, c.B));
    }

    /// <summary>
    /// Calls the renderer directly from one BeforeFrame callback, so only the scene's own rendering
    /// is measured, not the panel or the rest of the window's loop.
    /// </summary>
    [WindowFact]
    public void A_steady_frame_of_the_renderer_allocates_nothing()
    {
        // Every kind of work a frame does: a camera through two post-processes (with a material's
        // floats and colours), meshes opaque and transparent, 3D text, a video frame that changes
        // every frame on a mesh and on the UI, labels, a blurred backdrop, an open dropdown list.
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        var frame = new YuvTexture(64, 32);
        runtime.Scenes.Register("Steady", scene =>
        {
            var cam = scene.NewObject("Camera").Attach<Camera>();
            cam.Background = CameraBackground.Color;
            cam.SceneObject.Attach<HalfRed>();
            cam.SceneObject.Attach<HalfRed>();
            Box(scene, "Red", new Vector3(1.5f, 0, 10), new Color(1, 0, 0));
            Box(scene, "Glass", new Vector3(-1.5f, 0, 8), new Color(0, 1, 0, 0.5f));
            var sphere = scene.NewObject("Video sphere");
            sphere.Transform.LocalPosition = new Vector3(0, -2, 10);
            var sphereRenderer = sphere.Attach<ShapeRenderer>();
            sphereRenderer.Shape = PrimitiveShape.Sphere;
            sphereRenderer.Material = new Material(Shaders.VideoYuv) { Picture = frame };
            var text = scene.NewObject("Floating text").Attach<WorldText>();
            text.Text = "ÉCLAT\nDE L'EAU";
            text.SceneObject.Transform.LocalPosition = new Vector3(0, 2, 10);

            var canvas = scene.NewObject("Canvas");
            canvas.Attach<Canvas>();
            var video = canvas.NewChild("Video");
            video.Attach<LayoutRect>().SizeOffset = new Vector2(300, 200);
            video.Attach<Image>().Texture = frame;
            var blur = canvas.NewChild("Backdrop");
            blur.Attach<LayoutRect>().SizeOffset = new Vector2(600, 400);
            blur.Attach<BackdropBlur>();
            var label = canvas.NewChild("Label");
            label.Attach<LayoutRect>().SizeOffset = new Vector2(800, 300);
            var l = label.Attach<TextLabel>();
            l.Text = "Señales del río: ¿dónde está el puente? Çà et là, Œuvre.";
            l.WordWrap = true;
            l.FontSize = 48;
            var list = canvas.NewChild("Language");
            list.Attach<LayoutRect>().SizeOffset = new Vector2(400, 100);
            list.Attach<Image>();
            var drop = list.Attach<Dropdown>();
            drop.AddChoices(["English", "Euskara"]);
            // Opened while the scene is being built, so the list is part of every measured frame.
            drop.Open();
        });
        runtime.Scenes.Load("Steady");
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 12 });
        long[] runs = [];
        window.BeforeFrame = () =>
        {
            if (window.Frame == 8)
            {
                var renderer = window.Renderer!;
                void Frame()
                {
                    // Changing one luma sample and marking the texture makes each frame handle a
                    // new video picture instead of reusing the last one.
                    frame.Y.Span[0]++;
                    frame.MarkChanged();
                    renderer.RenderFrame(runtime);
                }

                // Five frames run unmeasured first, so that work done on first use, such as
                // compiling shaders, does not count as steady allocation.
                for (var i = 0; i < 5; i++)
                {
                    Frame();
                }

                runs = SteadyFrames.Allocations(
                    n =>
                    {
                        for (var i = 0; i < n; i++)
                        {
                            Frame();
                        }
                    },
                    20);
            }

            return true;
        };
        window.Run();

        // Only the last measured run has to be zero; earlier ones may still allocate. The pattern
        // also fails on an empty array, which is what runs holds if the callback never reached
        // frame 8.
        Assert.True(runs is [.., 0], $"steady renderer frames allocated {SteadyFrames.Describe(runs)}");
    }

    /// <summary>
    /// Each of the 60 frames advances the time by 1/60 s whatever the machine's speed, so the
    /// clocks can be compared for equality without a tolerance.
    /// </summary>
    [WindowFact]
    public void On_the_fixed_step_60_frames_are_exactly_one_second_of_the_apps_time_and_real_time_work_catches_up_before_each()
    {
        // The runtime's clock and the window's FixedStep option go together; the window refuses to
        // run on a fixed step with a SystemClock.
        var clock = new FixedStepClock();
        using var runtime = new Runtime(new RuntimeOptions { Clock = clock });
        var work = new CountedWork();
        runtime.RealTimeWork.Add(work);
        runtime.Scenes.Register("Empty", scene => scene.NewObject("Camera").Attach<Camera>());
        runtime.Scenes.Load("Empty");
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 60, FixedStep = true });
        var seenAtHalf = -1.0;
        window.BeforeFrame = () =>
        {
            if (window.Frame == 30)
            {
                // Thirty steps of 1/60 s have passed by here, so 0.5 is expected. The starting
                // value of −1 would show that the callback never got this far.
                seenAtHalf = runtime.Clocks.ElapsedPrecise;
            }

            return true;
        };
        window.Run();

        Assert.Equal(60, runtime.Clocks.FrameNumber);
        // Compared exactly, so even a tiny rounding drift built up over the 60 frames would fail.
        Assert.Equal(1.0, runtime.Clocks.ElapsedPrecise);
        Assert.Equal(1.0, runtime.Clocks.UnscaledElapsedPrecise);
        Assert.Equal(1.0, runtime.Clocks.RealSecondsSinceStartPrecise);
        Assert.Equal(0.5, seenAtHalf);
        // One call per frame: the window asks the work to catch up each time, even though it was
        // never behind.
        Assert.Equal(60, work.Calls);
    }

    /// <summary>
    /// A plain Fact, because Run throws before any window opens and so no display is needed.
    /// </summary>
    [Fact]
    public void A_fixed_step_window_refuses_a_runtime_on_the_machines_clock_before_it_opens()
    {
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 1, FixedStep = true });
        var e = Assert.Throws<InvalidOperationException>(window.Run);
        Assert.Contains(nameof(FixedStepClock), e.Message, StringComparison.Ordinal);
        Assert.False(window.IsOpen);
    }

    /// <summary>Real-time work that is always caught up, counting how often it was asked.</summary>
    private sealed class CountedWork : IRealTimeWork
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Answers at once and ignores the timeout, so it never slows a frame.
        /// </summary>
        public bool WaitUntilCaughtUp(TimeSpan timeout)
        {
            Calls++;
            return true;
        }
    }

    [WindowFact]
    public void ShadersAreCompiledWhenFirstDrawnWith()
    {
        // A screen that draws no effect compiles none of the effects' shaders.
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 4 });
        // Starts at −1 so that the range check below fails if the callback never ran.
        var compiledAtFirst = -1;
        var compiledAfter = -1;
        window.BeforeFrame = () =>
        {
            if (window.Frame == 3)
            {
                var shaders = window.Renderer!.Shaders;
                // Read before Has and Get, so the final comparison covers both: knowing of a
                // shader must not compile it, and getting it must compile just that one.
                compiledAtFirst = shaders.Compiled;
                Assert.True(shaders.Has(EffectShaders.Blur));
                Assert.Equal(EffectShaders.Blur.Id, shaders.Get(EffectShaders.Blur).Name);
                compiledAfter = shaders.Compiled;
            }

            return true;
        };
        window.Run();

        Assert.InRange(compiledAtFirst, 0, 2);
        Assert.Equal(compiledAtFirst + 1, compiledAfter);
    }

    /// <summary>
    /// Two runtimes are at work: the headless host supplies the simulated phone and the site that
    /// the section draws, while the window runs on an empty runtime of its own.
    /// </summary>
    [WindowFact]
    public void TheSiteMapShowsInThePanelAndItsTextureGoesWithTheWindow()
    {
        using var host = new HeadlessHost(start: false); // the simulated phone and the site
        var site = host.Runtime.Services.Get<SiteData>();
        // Puts the simulated phone at the site's second point of interest, so the map has a
        // position within the site to show.
        host.Device.SetPosition(site.Pois[1].Position.Latitude, site.Pois[1].Position.Longitude);
        using var runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        using var window = WindowHosting.ForRuntime(runtime, new DesktopWindowOptions { MaxFrames = 12 });
        var section = new SiteMapSection(host.Device, site);
        window.Panel.Add(section);
        var windowShot = Shots("site-map-panel.png");
        Task? shot = null;
        var held = -1;
        window.BeforeFrame = () =>
        {
            if (window.Frame == 3)
            {
                // Drawn on a worker: there by the panel's redraw at frame 4.
                Assert.True(section.WaitUntilCaughtUp(TimeSpan.FromSeconds(30)));
            }

            if (window.Frame == 8)
            {
                shot = window.TakeScreenshot(windowShot);
                // Counted while the window is open, to be compared with the count after Run: one
                // picture held, then none.
                held = window.PanelPictureCount;
            }

            return true;
        };
        window.Run();

        Assert.Equal(1, held);
        Assert.Equal(0, window.PanelPictureCount); // unloaded before the GL context went
        Assert.NotNull(shot);
        Assert.True(shot.IsCompletedSuccessfully, shot.Exception?.ToString());

        // Under the section's header and its line of text, the map: the site's colours, not the panel's plain background.
        var png = Png.Load(windowShot);
        var l = window.Layout;
        var map = png.Stats((int)l.Panel.X + 60, (int)l.Panel.Y + 120, (int)l.Panel.Width - 120, 240);
        Assert.True(map.Spread > 30, $"the site map looks blank (brightness spread {map.Spread:0})");
        Assert.True(map.G > 60, $"the site map's lawns do not show (mean green {map.G:0})");
    }

    /// <summary>
    /// Takes a phone point with y from the bottom and flips it by the picture's height: in a
    /// 2340-row file, y = 0 is row 2339. It therefore suits pictures of the whole phone screen, not
    /// crops. Each channel may be off by 8.
    /// </summary>
    private static void AssertPng(Png png, Vector2 phonePoint, int r, int g, int b, string what)
    {
        var c = png.At((int)phonePoint.X, png.Height - 1 - (int)phonePoint.Y);
        Assert.True(Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8, $"{what} at {phonePoint} is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b})");
    }

    /// <summary>A finger held on one point of the phone screen once <see cref="At"/> is set.</summary>
    private sealed class PressAt : Quorvane.Engine.Inputs.IInputSource
    {
        /// <summary>
        /// Null means no finger, which is the state at the start.
        /// </summary>
        public Vector2? At { get; set; }

        /// <summary>
        /// Fills in both the touch and the mouse form of the press at the same point, so that code
        /// reading either one sees it.
        /// </summary>
        public void Poll(Quorvane.Engine.Inputs.RawInput raw)
        {
            if (At is { } p)
            {
                raw.Contacts[0] = p;
                raw.PointerPosition = p;
                raw.PointerButtons[0] = true;
            }
        }
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Reflects a point across the vertical centre line of the 1080-pixel-wide phone screen.
    /// </summary>
    private static Vector3 Mirror(Vector3 screen) => new(1080 - screen.X, screen.Y, screen.Z);

    /// <summary>
    /// Takes y from the bottom with no flip, as read-backs do. Channels are scaled from 0–1 to
    /// 0–255 and rounded, so a halved red of 127.5 reads as 128, and each may be off by 6.
    /// </summary>
    private static void AssertColor(PixelTexture read, Vector3 at, int r, int g, int b, string what)
    {
        var c = read.GetPixel((int)at.X, (int)at.Y);
        var got = ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
        Assert.True(Math.Abs(got.Item1 - r) <= 6 && Math.Abs(got.Item2 - g) <= 6 && Math.Abs(got.Item3 - b) <= 6, $"{what} at ({at.X:0}, {at.Y:0}) is {got}, expected ({r}, {g}, {b})");
    }

    /// <summary>
    /// Drawn in one flat colour, so the expected pixel follows from the tint alone.
    /// </summary>
    private static void Box(Scene scene, string name, Vector3 at, Color color)
    {
        var o = scene.NewObject(name);
        o.Transform.LocalPosition = at;
        o.Attach<ShapeRenderer>().Shape = PrimitiveShape.Box;
        o.Find<ShapeRenderer>()!.Material = new Material(Shaders.FlatColor) { Tint = color };
    }

    /// <summary>Copies the camera's image through a material that halves red.</summary>
    private sealed class HalfRed : Component, ICameraEffect
    {
        /// <summary>
        /// One material per effect, made once and reused, so applying the effect creates no new
        /// material for each frame.
        /// </summary>
        private readonly Material _material = CreateMaterial();

        public void Apply(RenderTexture source, RenderTexture destination) => Runtime.Renderer.DrawThrough(source, destination, _material);

        // Properties the shader does not use still reach the uniform binding, which walks them every draw.
        private static Material CreateMaterial()
        {
            // The tint multiplies the source picture, so 0.5 halves red and the ones leave green,
            // blue and alpha alone.
            var m = new Material(Shaders.Textured) { Tint = new Color(0.5f, 1, 1) };
            m.Set(new ShaderInput<float>("_Strength"), 1f);
            m.Set(new ShaderInput<Color>("_Glow"), new Color(1, 1, 1));
            m.Set(new ShaderInput<Vector4>("_Offset"), Vector4.Zero);
            return m;
        }
    }
}
