/*
 * Checks that a press and a release arriving between two frames still tap Begin, which shows in
 * the camera permission dialog it opens. The headless test queues both reports in a ReportedMouse,
 * whose Poll passes them through InputMapper and then drops them. The window test sends X events
 * from inside BeforeFrame, for the real window to pick up in its next poll. A further test covers
 * finding functions in the Raylib library by name, with an exported function as the reference.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Desktop.Hosting;
using Quorvane.Desktop.Input;
using Quorvane.Desktop.Layout;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Phone.Permissions;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// A click shorter than a frame (a touchpad's tap): its press and its release both come between
/// two frames, and it still taps. Headless through the window's input mapping, and in the real
/// window with the press and release sent to the X server back to back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class QuickTapTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_taps_Begin()
    {
        using var host = new HeadlessHost(firstScene: SceneNames.Landing);
        Assert.True(host.WaitForScene(SceneNames.Landing, 10));
        host.Step(30);
        var layout = WindowLayout.Compute(1600, 1000, host.Runtime.Screen.Width, host.Runtime.Screen.Height, 460);
        var source = new ReportedMouse(layout);
        host.Host.InputSource = source;
        // The button's place is known in phone coordinates, but reports carry window coordinates,
        // which the mapper turns back using the same layout.
        var begin = layout.PhoneToWindow(ScreenPoints.Of(host.Runtime, "BeginButton")!.Value);

        // Both reports are queued before another frame runs, press first, so a single Poll
        // receives the whole click.
        source.Snapshot.LeftReports.Add(new ButtonEvent(true, begin));
        source.Snapshot.LeftReports.Add(new ButtonEvent(false, begin));
        Assert.True(host.RunUntil(() => host.Device.PendingDialog is not null, 3), "Begin asks for the camera permission");
        Assert.Equal(AndroidPermissions.Camera, host.Device.PendingDialog!.Permission);
    }

    [Fact]
    public void The_window_library_s_own_functions_are_found_and_checked_against_an_exported_one()
    {
        Assert.True(NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var raylib));
        var initWindow = NativeLibrary.GetExport(raylib, "InitWindow");
        // The exported function's name and its loaded address go in together, so the table can be
        // checked against the library in memory before other addresses are derived.
        var found = Native.ElfSymbols.Find("InitWindow", initWindow, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        Assert.NotEqual(0, found["glfwSetMouseButtonCallback"]);
        // Two names must give two addresses, which rules out a lookup that returns one fixed
        // value.
        Assert.NotEqual(found["glfwSetMouseButtonCallback"], found["glfwGetCurrentContext"]);

        // An address that is not where the table says the exported function is: nothing is trusted.
        Assert.Throws<InvalidDataException>(() => Native.ElfSymbols.Find("InitWindow", NativeLibrary.GetExport(raylib, "CloseWindow"), "glfwGetCurrentContext"));
        // An unknown name fails the whole lookup with an exception, so callers do not get a
        // missing or zero entry.
        Assert.Throws<InvalidDataException>(() => Native.ElfSymbols.Find("InitWindow", initWindow, "noSuchFunction"));
        Assert.Throws<InvalidDataException>(() => Native.ElfSymbols.Read("not an ELF file, only text"u8, new HashSet<string> { "x" }, "text"));
    }

    [WindowFact]
    public void In_the_window_a_click_whose_press_and_release_fall_between_two_frames_taps_Begin()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-quick-tap-" + Guid.NewGuid().ToString("N"));
        using var host = AppHost.Create(new AppHostOptions
        {
            Clock = new SystemClock(),
            ContentRoot = ContentLocator.Find(),
            DataPath = Path.Combine(dir, "data"),
            PicturesPath = Path.Combine(dir, "Pictures"),
            LogToFile = false,
            FirstScene = SceneNames.Landing,
        });
        host.Start();
        // 900 frames leave room for the 90 before the click and the 180 allowed after it.
        using var window = WindowHosting.ForHost(host, new DesktopWindowOptions { MaxFrames = 900 });
        // A null name opens the display given by the DISPLAY variable, over a connection separate
        // from the window's own.
        var display = XOpenDisplay(null);
        Assert.True(display != 0, "the test's X display cannot be opened");
        // Both hold frame numbers, and -1 means it has not happened yet.
        var clicked = -1L;
        var dialogAt = -1L;
        try
        {
            window.BeforeFrame = () =>
            {
                // Waits until frame 90 and until the button has a place on screen; the test on
                // clicked makes sure the click is sent only once.
                if (clicked < 0 && window.Frame >= 90 && ScreenPoints.Of(host.Runtime, "BeginButton") is { } phone)
                {
                    // Press and release sent together and synced: the window takes both in its next poll.
                    var at = window.Layout.PhoneToWindow(phone) + Raylib_cs.Raylib.GetWindowPosition();
                    // X wants screen coordinates, hence the window position added above. The sync
                    // after the move makes the server handle it before the press.
                    _ = XTestFakeMotionEvent(display, -1, (int)at.X, (int)at.Y, 0);
                    _ = XSync(display, 0);
                    _ = XTestFakeButtonEvent(display, 1, 1, 0);
                    _ = XTestFakeButtonEvent(display, 1, 0, 0);
                    _ = XSync(display, 0);
                    clicked = window.Frame;
                }

                if (clicked >= 0 && host.Device.PendingDialog is not null)
                {
                    dialogAt = window.Frame;
                    return false;
                }

                // Gives up 180 frames after the click, which is 3 s at 60 frames a second.
                return clicked < 0 || window.Frame < clicked + 180;
            };
            window.Run();
        }
        finally
        {
            _ = XCloseDisplay(display);
            Directory.Delete(dir, true);
        }

        Assert.True(clicked >= 0, "Begin never showed");
        Assert.True(dialogAt >= 0, "the quick click did not tap Begin: no permission dialog within 3 s");
        Assert.Equal(AndroidPermissions.Camera, host.Device.PendingDialog!.Permission);
    }

    /// <summary>The window's mapping of the mouse, fed the reports a test puts in its snapshot.</summary>
    private sealed class ReportedMouse(WindowLayout layout) : IInputSource
    {
        private readonly InputMapper _mapper = new();

        /// <summary>
        /// The pointer itself stays at (-1, -1), so the place of the tap can only come from the
        /// reports.
        /// </summary>
        public WindowInputSnapshot Snapshot { get; } = new() { Mouse = new Vector2(-1, -1) };

        public void Poll(RawInput raw)
        {
            _mapper.Map(Snapshot, layout, raw);
            // Reports are handed over once; left in the list, the same click would be mapped again
            // in each later frame.
            Snapshot.LeftReports.Clear();
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Flushes the requests and waits until the server has processed them; a discard of 0 keeps
    /// events already queued.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    /// <summary>
    /// The delay is a C unsigned long, which matches ulong on 64-bit Linux.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
