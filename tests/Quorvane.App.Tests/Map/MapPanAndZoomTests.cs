/*
 * Checks how MapPanAndZoom turns fingers, the mouse wheel and the arrow axes into changes of the
 * map's zoom and centre. Tests feed the headless input and step frames, because input takes effect
 * in a frame, then read the MapView. Panning also depends on where a press began: on a UI element,
 * or in the popup's area while MapState says the popup shows, it leaves the map where it was.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.Sdk.Map;

namespace Quorvane.App.Tests.Map;

public sealed class MapPanAndZoomTests
{
    private static readonly Vector2 Middle = new(540, 1300);

    [Fact]
    public void A_pinch_that_spreads_by_40_pixels_raises_the_zoom_by_a_tenth()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        var before = map.Zoom;

        // The fingers start 200 pixels apart and end 240 apart. The 40 gained raise the zoom by
        // 0.1, or 0.0025 per pixel.
        host.Input.Down(Middle - new Vector2(100, 0), 0);
        host.Input.Down(Middle + new Vector2(100, 0), 1);
        host.Step();
        // The first frame with two fingers has no earlier spread to compare with, so the zoom must
        // not jump.
        Assert.Equal(before, map.Zoom);
        host.Input.Move(Middle - new Vector2(120, 0), 0);
        host.Input.Move(Middle + new Vector2(120, 0), 1);
        host.Step();

        Assert.Equal(before + 0.1f, map.Zoom, 5);
        host.Input.Up(0);
        host.Input.Up(1);
        host.Step();
    }

    /// <summary>
    /// The wheel values are far larger than the whole zoom range, so the result is the limit
    /// itself, 21 or 13.
    /// </summary>
    [Theory]
    [InlineData(1000f, 21f)]
    [InlineData(-1000f, 13f)]
    public void The_zoom_stays_between_the_lowest_zoom_and_21(float wheel, float limit)
    {
        using var host = MapScene.Open();
        var map = host.Map();

        host.Input.SetAxis("Mouse ScrollWheel", wheel);
        host.Step();

        Assert.Equal(limit, map.Zoom);
    }

    [Fact]
    public void A_drag_moves_the_map_with_the_finger()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        var camera = host.FindComponent<Quorvane.Engine.Rendering.Camera>()!;
        var from = new Vector2(300, 1500);
        var to = new Vector2(700, 1500);
        var under = GroundUnder(camera, map, from);

        // The tiny offset makes the drag end at a slightly different y, so it is not purely
        // horizontal; longitude alone is compared afterwards.
        host.Drag(from, to + new Vector2(0, 0.001f), frames: 8);

        // The ground point that was under the finger is under it again, east to west exactly.
        var now = GroundUnder(camera, map, to);
        Assert.Equal(under.Longitude, now.Longitude, 7);
    }

    [Fact]
    public void A_drag_that_moved_only_along_z_does_not_pan()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        var centre = map.Center;

        // The x stays at 540, so the ground point moves along z and not along x, and the pan is
        // skipped.
        host.Drag(new Vector2(540, 900), new Vector2(540, 1500), frames: 6);

        Assert.Equal(centre, map.Center);
    }

    [Fact]
    public void While_the_popup_shows_drags_in_the_lowest_580_pixels_do_not_pan()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        MapState.In(host.Runtime).alternativeExpShowing = true;
        var centre = map.Center;

        // Both ends lie below 580, and the log shows the y being tested. The second drag starts at
        // 1500, above the limit, and pans although the popup still shows.
        host.Drag(new Vector2(200, 500), new Vector2(800, 560), frames: 6);
        Assert.Equal(centre, map.Center);
        Assert.Contains(host.Log.Lines(), l => l == "UseMeterConversion 560");

        host.Drag(new Vector2(200, 1500), new Vector2(800, 1560), frames: 6);
        Assert.NotEqual(centre, map.Center);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_does_not_pan_until_it_is_released()
    {
        // The button exists on the map when the debug entry has been used.
        using var host = MapScene.Open(debugEntry: true);
        var map = host.Map();
        var centre = map.Center;
        var button = host.ScreenPointOf("SpoofLocationButton")!.Value;

        host.Input.Down(button);
        host.Step();
        // The finger ends 480 pixels left and 1200 down from the button. Leaving the button does
        // not turn the press into a pan.
        for (var i = 1; i <= 6; i++)
        {
            host.Input.Move(button - new Vector2(80 * i, 200 * i));
            host.Step();
        }

        Assert.Equal(centre, map.Center);
        host.Input.Up();
        host.Step();
        // The flag clears in the frame after the release, so the next press is judged afresh.
        Assert.False(host.FindComponent<MapPanAndZoom>()!._dragStartedOnUI);
    }

    [Fact]
    public void The_arrow_keys_pan_by_degrees_per_pixel()
    {
        using var host = MapScene.Open();
        var map = host.Map();
        var centre = map.Center;
        var factor = WebMercator.DegreesPerPixel(map.WholeZoom);

        host.Input.SetAxis("Horizontal", 1);
        host.Input.SetAxis("Vertical", -0.5f);
        host.Step();
        host.Input.SetAxis("Horizontal", 0);
        host.Input.SetAxis("Vertical", 0);

        // A full horizontal axis moves 4 pixels' worth of degrees in one frame. Vertically the
        // rate is 2, so -0.5 moves the centre down by exactly one factor.
        Assert.Equal(centre.Longitude + (factor * 4), map.Center.Longitude, 12);
        Assert.Equal(centre.Latitude - factor, map.Center.Latitude, 12);
    }

    [Fact]
    public void Without_a_reference_camera_the_error_is_logged_when_created()
    {
        using var host = MapScene.Open();
        // The error is logged during Attach itself, as no frame runs before the check.
        var pan = new Quorvane.Engine.Core.SceneObject(host.Runtime, "Lonely").Attach<MapPanAndZoom>();

        Assert.Null(pan._referenceCamera);
        Assert.Contains(host.Log.Lines(), l => l == "MapPanAndZoom: reference camera not set");
    }

    /// <summary>
    /// The camera's height serves as the depth, which reaches the ground plane at y = 0 for a
    /// camera looking straight down.
    /// </summary>
    private static LatLon GroundUnder(Quorvane.Engine.Rendering.Camera camera, MapView map, Vector2 screen) =>
        map.WorldToGeo(camera.ScreenToWorld(new Vector3(screen, camera.Transform.Position.Y)));
}
