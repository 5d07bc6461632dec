using System.Diagnostics;
using System.Numerics;
using Quorvane.Desktop.Input;
using Quorvane.Desktop.Layout;
using Quorvane.Desktop.Panel;
using Quorvane.Desktop.Panel.Sections;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Core;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Mathematics.Color;
using EngineRect = Quorvane.Engine.Mathematics.Rect;

namespace Quorvane.Desktop;

/// <summary>
/// The desktop window: the phone screen on the left, scaled to fit, and the device panel on the
/// right. The window draws and reads the mouse and keyboard; it does not decide what drives the
/// runtime: whoever hosts it (<see cref="WindowHosting"/>) makes its <see cref="Renderer"/> the
/// runtime's and routes its <see cref="Input"/> once it has <see cref="Opened"/>, and takes them back
/// when it is <see cref="Closing"/>. <see cref="Run"/> opens the window and loops at 60 frames per second (or, on a fixed step, as fast as it can, each frame 1/60 s of
/// the app's time): the per-frame callback, one app frame (<see cref="StepApp"/>), then the window
/// is drawn. It returns when the window is closed, the
/// callback answers false, <see cref="Close"/> was called or the frame limit is reached.
/// Every Raylib call of the product lives in this project.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly List<(string Path, TaskCompletionSource Done)> _screenshots = [];
    private readonly PanelInput _panelInput = new();
    private readonly List<ButtonEvent> _leftReports = [];
    private readonly ButtonTimeline _panelLeft = new();
    private readonly RaylibPanelPainter _painter;
    private RaylibRenderBackend? _renderer;
    private bool _closeRequested;
    private bool _minimized;
    private long _lastStart;
    private RenderTexture2D _panelTarget;
    private long _panelDrawnAt = long.MinValue / 2;
    private Vector2 _panelMouse;

    /// <summary>Frames between redraws of an idle panel (its readouts refresh 15 times a second).</summary>
    private const int PanelRefreshFrames = 4;

    /// <param name="runtime">The app's runtime; make it with a <see cref="SystemClock"/> for real time.</param>
    /// <param name="options">Window size, frame limit, statistics and exit screenshot.</param>
    /// <param name="device">The simulated phone behind the panel's sections; without it the panel shows only the log.</param>
    /// <param name="stepApp">Runs one app frame (an app host's own step skips frames in the background); by default the runtime's step.</param>
    public DesktopWindow(Runtime runtime, DesktopWindowOptions? options = null, IDeviceControls? device = null, Func<bool>? stepApp = null)
    {
        Runtime = runtime;
        Options = options ?? new DesktopWindowOptions();
        Device = device;
        StepApp = stepApp ?? (() =>
        {
            Runtime.Step();
            return true;
        });
        _painter = new RaylibPanelPainter(() => _renderer?.Fonts);
        Panel = new DevicePanel(runtime, _painter);
        if (device is not null)
        {
            Background = new BackgroundTimer(device, runtime.Clocks.Clock);
            Panel.Add(new LocationSection(device));
            Panel.Add(new PermissionsSection(device));
            Panel.Add(new SensorsSection(device));
            Panel.Add(new AppSection(Background));
        }

        Panel.Add(new LogSection(runtime.Log));
    }

    public Runtime Runtime { get; }

    public DesktopWindowOptions Options { get; }

    public IDeviceControls? Device { get; }

    /// <summary>The panel; add sections before or during the run.</summary>
    public DevicePanel Panel { get; }

    /// <summary>Sends the app away and back (panel timer, minimising); null without a device.</summary>
    public BackgroundTimer? Background { get; }

    public RaylibInputSource Input { get; } = new();

    /// <summary>The renderer while the window is open.</summary>
    public RaylibRenderBackend? Renderer => _renderer;

    /// <summary>How long, on a fixed step, a frame waits at most for each piece of real-time work to catch up.</summary>
    public TimeSpan RealTimeWorkTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs one app frame, as given when the window was made.</summary>
    public Func<bool> StepApp { get; }

    /// <summary>Called at the start of every window frame, before the app frame; answering false closes the window.</summary>
    public Func<bool>? BeforeFrame { get; set; }

    /// <summary>Called after each window frame has been shown.</summary>
    public event Action? AfterFrame;

    /// <summary>Raised once the window, its GL context and the renderer exist: the host makes the renderer the runtime's here.</summary>
    public event Action? Opened;

    /// <summary>Raised as the window closes, while the renderer still exists: the host takes it back from the runtime here.</summary>
    public event Action? Closing;

    /// <summary>Raised when the window is minimised (true) or restored (false); the device panel's timer has already been told.</summary>
    public event Action<bool>? MinimizedChanged;

    public FrameStats Stats { get; } = new();

    /// <summary>The layout of the current frame.</summary>
    public WindowLayout Layout { get; private set; }

    /// <summary>Window frames drawn so far.</summary>
    public long Frame { get; private set; }

    public bool IsOpen => _renderer is not null;

    /// <summary>The keys and mouse controls are shown over the window (F1 or "?" toggles it, Escape closes it).</summary>
    public bool HelpShown { get; set; }

    /// <summary>Panel pictures (the site map) with a texture in the GL context now; none once the window has closed.</summary>
    internal int PanelPictureCount => _painter.PictureCount;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Close() => _closeRequested = true;

    /// <summary>
    /// Writes a PNG of the whole window as shown at the end of the current frame (or of the next
    /// frame, when called between frames). The task ends when the file is written, or fails with the
    /// reason.
    /// </summary>
    public Task TakeScreenshot(string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _screenshots.Add((path, done));
        return done.Task;
    }

    /// <summary>Writes a PNG of the phone screen (or a part of it, in phone pixels with y from the bottom) as last rendered, at full resolution.</summary>
    public void TakePhoneScreenshot(string path, EngineRect? region = null)
    {
        if (_renderer is null)
        {
            throw new InvalidOperationException("the window is not open");
        }

        _renderer.SaveScreen(path, region);
    }

    public void Run()
    {
        if (_renderer is not null)
        {
            throw new InvalidOperationException("the window is already running");
        }

        var fixedStep = FixedStepClockOrNull();

        var fontFolder = Options.FontFolder ?? FontLibrary.FindFontFolder(Runtime.App.AssetFolder)
            ?? throw new FileNotFoundException($"the fonts {FontLibrary.RegularFile} and {FontLibrary.BoldFile} were found in no content/fonts folder");
        var asked = AskedSize(Options);
        if (!Raylib.IsWindowReady())
        {
            OpenEarly(Options);
        }

        FitToScreen(asked.Width, asked.Height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            _renderer = new RaylibRenderBackend(Runtime.Log, fontFolder);
            if (MouseButtonHook.Install() is { } why)
            {
                Runtime.Log.Write(Engine.Logging.LogLevel.Warning, $"Window: a click shorter than a frame may be missed ({why}); the mouse button is read once a frame");
            }

            Opened?.Invoke();
            Loop(fixedStep);
            if (Options.ScreenshotOnExit is { } path)
            {
                var shot = TakeScreenshot(path);
                DrawWindow();
                if (shot.IsFaulted)
                {
                    Console.Error.WriteLine(shot.Exception!.InnerException!.Message);
                }
            }
        }
        finally
        {
            Closing?.Invoke();
            FailPendingScreenshots();
            Panel.ReleasePictures();
            if (_panelTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(_panelTarget);
                _panelTarget = default;
            }

            _renderer?.Dispose();
            _renderer = null;
            MouseButtonHook.Uninstall();
            Raylib.CloseWindow();
            if (Options.FrameStats)
            {
                Console.Out.WriteLine(Stats.Summary());
                foreach (var line in Stats.SceneSummaries())
                {
                    Console.Out.WriteLine(line);
                }
            }
        }
    }

    /// <summary>
    /// Opens the native window (hidden) on the calling thread, whose GL context it then is, before the
    /// <see cref="DesktopWindow"/> that runs it is made: the program opens it while the app is made
    /// on a worker. <see cref="Run"/> takes it over; without this call, Run opens it itself.
    /// </summary>
    public static void OpenEarly(DesktopWindowOptions options)
    {
        // QUORVANE_GL_LOG=1 shows what GL driver the window got (renderer, version, extensions).
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("QUORVANE_GL_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Opened hidden, so that a window too large for the screen is made to fit before it is shown.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var asked = AskedSize(options);
        Raylib.InitWindow(asked.Width, asked.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened: is there a display (DISPLAY) with OpenGL 3.3?");
        }
    }

    /// <summary>Closes a window opened by <see cref="OpenEarly"/> that no <see cref="Run"/> took over (the start failed on the way).</summary>
    public static void CloseEarlyWindow()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    // Below this size the panel's rows and the phone screen no longer fit: the window never starts or shrinks smaller.
    private static (int Width, int Height) AskedSize(DesktopWindowOptions options) =>
        (Math.Max(options.Width, DesktopWindowOptions.MinWidth), Math.Max(options.Height, DesktopWindowOptions.MinHeight));

    /// <summary>Shrinks a window larger than the screen it is on to the screen, and keeps the minimum size within it.</summary>
    private void FitToScreen(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (fitWidth, fitHeight) = DesktopWindowOptions.FitScreen(width, height, screenWidth, screenHeight);
        var (minWidth, minHeight) = DesktopWindowOptions.FitScreen(DesktopWindowOptions.MinWidth, DesktopWindowOptions.MinHeight, screenWidth, screenHeight);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        if ((fitWidth, fitHeight) != (width, height))
        {
            Raylib.SetWindowSize(fitWidth, fitHeight);
            Raylib.SetWindowPosition(0, 0);
            Runtime.Log.Write(Engine.Logging.LogLevel.Info, $"Window: {width} x {height} does not fit the screen ({screenWidth} x {screenHeight}); opened at {fitWidth} x {fitHeight}");
        }
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    private void Loop(FixedStepClock? fixedStep)
    {
        var frameTicks = Stopwatch.Frequency / Math.Max(1, Options.TargetFps);
        _lastStart = Stopwatch.GetTimestamp();
        while (!_closeRequested && !Raylib.WindowShouldClose())
        {
            var start = Stopwatch.GetTimestamp();
            // The presses and releases since the last frame, for the app's finger and for the panel.
            MouseButtonHook.Take(_leftReports);
            Input.Report(_leftReports);
            if (BeforeFrame is { } before && !before())
            {
                break;
            }

            UpdateLayout();
            var minimised = Raylib.IsWindowMinimized();
            if (minimised != _minimized)
            {
                _minimized = minimised;
                Background?.OnMinimized(minimised);
                MinimizedChanged?.Invoke(minimised);
            }

            Background?.Update();
            // While the list of keys shows, the keys are the list's (Escape closes it), not the app's.
            Input.PanelHasKeyboardFocus = Panel.Ui.HasKeyboardFocus || HelpShown;
            _renderer!.RenderScale = Options.RenderScale ?? MathF.Min(1f, Layout.Scale);
            if (fixedStep is not null)
            {
                // As a headless run does: decoders and downloads catch up with the app's time,
                // then the clock moves on by exactly one frame.
                Runtime.CatchUpRealTimeWork(RealTimeWorkTimeout);
                CatchUpPanel();
                fixedStep.Step();
            }

            StepApp();
            DrawWindow();

            Frame++;
            var end = Stopwatch.GetTimestamp();
            Stats.Add((end - start) * 1000.0 / Stopwatch.Frequency, (start - _lastStart) * 1000.0 / Stopwatch.Frequency, Runtime.Scenes.ActiveScene?.Name);
            _lastStart = start;
            AfterFrame?.Invoke();
            if (Options.MaxFrames is { } max && Frame >= max)
            {
                break;
            }

            var wait = (start + frameTicks - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (wait > 0 && fixedStep is null)
            {
                Raylib.WaitTime(wait);
            }
        }
    }

    /// <summary>On the fixed step, the panel's sections drawing on workers (the site map) are waited for too.</summary>
    private void CatchUpPanel()
    {
        var sections = Panel.Sections;
        for (var i = 0; i < sections.Count; i++)
        {
            if (sections[i] is IRealTimeWork work && !work.WaitUntilCaughtUp(RealTimeWorkTimeout))
            {
                Runtime.Log.Write(Engine.Logging.LogLevel.Warning, $"Panel: {sections[i].Title} did not catch up within {RealTimeWorkTimeout.TotalSeconds} s of real time");
            }
        }
    }

    /// <summary>The runtime's clock when the window runs on its fixed step; null on the machine's clock.</summary>
    private FixedStepClock? FixedStepClockOrNull()
    {
        if (!Options.FixedStep)
        {
            return null;
        }

        return Runtime.Clocks.Clock as FixedStepClock
            ?? throw new InvalidOperationException($"a window on a fixed step needs the runtime on a {nameof(FixedStepClock)}, not a {Runtime.Clocks.Clock.GetType().Name}");
    }

    private void UpdateLayout()
    {
        Layout = WindowLayout.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Runtime.Screen.Width, Runtime.Screen.Height, Options.PanelWidth);
        Input.Layout = Layout;
    }

    private void DrawWindow()
    {
        UpdateLayout();
        var layout = Layout;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(44, 46, 52, 255));
        var bezel = layout.Phone.Inset(-10);
        // The bezel as a ring: its inside is covered by the screen anyway.
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(bezel.X + 6, bezel.Y + 6, bezel.Width - 12, bezel.Height - 12), 0.05f, 12, 12, new Color(14, 14, 16, 255));
        _renderer!.DrawScreen(layout.Phone);
        var away = Device is { InBackground: true, SystemScreenShowing: false };
        if (away)
        {
            var p = layout.Phone;
            Raylib.DrawRectangleRec(new Rectangle(p.X, p.Y, p.Width, p.Height), new Color(0, 0, 0, 170));
            var text = "In the background";
            var size = _painter.MeasureText(text, 20);
            _painter.DrawText(text, new Vector2(p.X + ((p.Width - size.X) / 2), p.Y + (p.Height / 2) - 10), 20, PanelTheme.Text);
        }

        Panel.Notice = away ? Background?.Remaining is { } r ? $"App in the background, back in {r:0.0} s" : "App in the background" : null;
        Panel.Status = $"{Raylib.GetFPS()} fps · app frame {Runtime.Clocks.FrameNumber} · {Runtime.Screen.Width} x {Runtime.Screen.Height}";
        ReadPanelInput(layout);
        DrawPanel(layout);
        if (HelpShown)
        {
            DrawHelp(layout);
        }

        Rlgl.DrawRenderBatchActive();
        TakePendingScreenshots();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The panel is drawn into a texture of its own, again whenever the visitor does something on it
    /// (moves the mouse over it, clicks, scrolls, types) and otherwise a few times a second for its
    /// live readouts; the window shows the texture every frame. It costs the frame little that way.
    /// </summary>
    private void DrawPanel(WindowLayout layout)
    {
        var area = layout.Panel;
        var w = Math.Max(1, (int)MathF.Ceiling(area.Width));
        var h = Math.Max(1, (int)MathF.Ceiling(area.Height));
        var input = _panelInput;
        var active = input.MousePressed || input.MouseReleased || input.Wheel != 0 || input.Chars.Count > 0 || input.Keys != PanelKeys.None || input.Paste is not null
            || Panel.Ui.HasKeyboardFocus || (input.MouseDown && area.Contains(input.Mouse))
            || (area.Contains(input.Mouse) && input.Mouse != _panelMouse);
        var resized = _panelTarget.Id == 0 || _panelTarget.Texture.Width != w || _panelTarget.Texture.Height != h;
        if (resized)
        {
            if (_panelTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(_panelTarget);
            }

            _panelTarget = Raylib.LoadRenderTexture(w, h);
        }

        if (resized || active || Frame - _panelDrawnAt >= PanelRefreshFrames)
        {
            _panelMouse = input.Mouse;
            _panelDrawnAt = Frame;
            var windowMouse = input.Mouse;
            input.Mouse = windowMouse - new Vector2(area.X, area.Y);
            Raylib.BeginTextureMode(_panelTarget);
            Raylib.ClearBackground(RaylibDraw.ToRl(PanelTheme.Background));
            Panel.Draw(new PanelRect(0, 0, w, h), input);
            Raylib.EndTextureMode();
            input.Mouse = windowMouse;
        }

        ScreenPresenter.CopyToWindow(_panelTarget, (int)MathF.Round(area.X), (int)MathF.Round(area.Y));
    }

    private void ReadPanelInput(WindowLayout layout)
    {
        var input = _panelInput;
        input.ClearTyping();
        var mouse = Raylib.GetMousePosition();
        // A click between two frames still reaches the panel's buttons: its press and its release each take a frame.
        _panelLeft.Advance(_leftReports, Raylib.IsMouseButtonDown(MouseButton.Left));
        _leftReports.Clear();
        input.SetMouse(_panelLeft.ChangedAt ?? mouse, _panelLeft.Down);
        input.Wheel = layout.IsOverPanel(mouse) ? Raylib.GetMouseWheelMove() : 0;
        input.HeldLetters.Clear();
        for (var key = KeyboardKey.A; key <= KeyboardKey.Z; key++)
        {
            if (Raylib.IsKeyDown(key))
            {
                input.HeldLetters.Add((char)('a' + (key - KeyboardKey.A)));
            }
        }

        int cp;
        var question = false;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (Panel.Ui.HasKeyboardFocus)
            {
                input.Chars.Add(cp);
            }

            question |= cp == '?';
        }

        HelpShown = WindowControls.NextShown(HelpShown, Raylib.IsKeyPressed(KeyboardKey.F1), question, Raylib.IsKeyPressed(KeyboardKey.Escape), Panel.Ui.HasKeyboardFocus);

        if (!Panel.Ui.HasKeyboardFocus)
        {
            return;
        }

        var keys = PanelKeys.None;
        keys |= Pressed(KeyboardKey.Backspace) ? PanelKeys.Backspace : 0;
        keys |= Pressed(KeyboardKey.Delete) ? PanelKeys.Delete : 0;
        keys |= Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter) ? PanelKeys.Enter : 0;
        keys |= Pressed(KeyboardKey.Escape) ? PanelKeys.Escape : 0;
        keys |= Pressed(KeyboardKey.Left) ? PanelKeys.Left : 0;
        keys |= Pressed(KeyboardKey.Right) ? PanelKeys.Right : 0;
        keys |= Pressed(KeyboardKey.Home) ? PanelKeys.Home : 0;
        keys |= Pressed(KeyboardKey.End) ? PanelKeys.End : 0;
        keys |= Pressed(KeyboardKey.Tab) ? PanelKeys.Tab : 0;
        input.Keys = keys;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            input.Paste = Raylib.GetClipboardText_();
        }
    }

    /// <summary>
    /// The keys and mouse controls over the whole window (F1 or "?"; Escape closes it): a card of
    /// the groups of <see cref="WindowControls"/>, in two columns when the window is wide enough.
    /// </summary>
    private void DrawHelp(WindowLayout layout)
    {
        const float size = 18f;
        const float line = 24f;
        _ = layout;
        float w = Raylib.GetScreenWidth();
        float h = Raylib.GetScreenHeight();
        var painter = _painter;
        painter.FillRect(new PanelRect(0, 0, w, h), new EngineColor(0f, 0f, 0f, 0.6f));
        var groups = WindowControls.Groups;
        var keysWidth = groups.SelectMany(g => g.Controls).Max(c => painter.MeasureText(c.Keys, size).X) + 24;
        var doesWidth = groups.SelectMany(g => g.Controls).Max(c => painter.MeasureText(c.Does, size).X);
        var columnWidth = keysWidth + doesWidth;
        var columns = w >= (2 * columnWidth) + 120 ? 2 : 1;
        var split = columns == 1 ? groups.Count : (groups.Count + 1) / 2;
        float Height(IEnumerable<WindowControls.Group> gs) => gs.Sum(g => (line * (g.Controls.Count + 1)) + 10);
        var bodyHeight = MathF.Max(Height(groups.Take(split)), Height(groups.Skip(split)));
        var cardWidth = (columns * columnWidth) + ((columns - 1) * 48) + 64;
        var cardHeight = bodyHeight + 120;
        var card = new PanelRect(MathF.Max(0, (w - cardWidth) / 2), MathF.Max(0, (h - cardHeight) / 2), MathF.Min(w, cardWidth), MathF.Min(h, cardHeight));
        painter.FillRect(card, PanelTheme.Header, 10);
        painter.DrawText(WindowControls.Title, new Vector2(card.X + 32, card.Y + 24), 24, PanelTheme.Text);
        painter.DrawText("Escape, F1 or ? closes this list.", new Vector2(card.X + 32, card.Y + 56), size, PanelTheme.Dim);
        for (var col = 0; col < columns; col++)
        {
            var x = card.X + 32 + (col * (columnWidth + 48));
            var y = card.Y + 96;
            foreach (var group in col == 0 ? groups.Take(split) : groups.Skip(split))
            {
                painter.DrawText(group.Title, new Vector2(x, y), size, PanelTheme.Good);
                y += line;
                foreach (var c in group.Controls)
                {
                    painter.DrawText(c.Keys, new Vector2(x + 12, y), size, PanelTheme.Text);
                    painter.DrawText(c.Does, new Vector2(x + keysWidth, y), size, PanelTheme.Dim);
                    y += line;
                }

                y += 10;
            }
        }
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private void TakePendingScreenshots()
    {
        if (_screenshots.Count == 0)
        {
            return;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _screenshots)
            {
                try
                {
                    ScreenCapture.ExportPng(image, path);
                    done.SetResult();
                }
                catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
                {
                    done.SetException(e);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    private void FailPendingScreenshots()
    {
        foreach (var (path, done) in _screenshots)
        {
            done.TrySetException(new InvalidOperationException($"screenshot {path} was not taken: the window closed first"));
        }

        _screenshots.Clear();
    }
}
