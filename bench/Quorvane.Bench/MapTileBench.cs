using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvane.App.Hosting;
using Quorvane.App.Site;
using Quorvane.Sdk.Map;

namespace Quorvane.Bench;

/// <summary>
/// The map's costs: drawing one offline tile of the site (the tile over the river and the bridge,
/// the busiest of the site), one of the town (the old town round its market square, the busiest
/// of the town), and one headless frame of the map scene while it is dragged
/// (the app's own work per frame: the map, its tiles, the route dots, the marker; no
/// drawing, the tiles come from memory).
/// </summary>
[MemoryDiagnoser]
public class MapTileBench
{
    private VectorTileRenderer _renderer = null!;
    private MapDrawing _canvas = null!;
    private TileId _tile;
    private TileId _townTile;
    private HeadlessHost _host = null!;
    private int _frame;

    [Params(256, 512)]
    public int TilePixels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLocator.Find();
        var site = SiteLoader.Load(Path.Combine(content, "site"));
        _renderer = Quorvane.App.Site.SiteMapStyle.Renderer(site.MapFeatures);
        _canvas = new MapDrawing(TilePixels, TilePixels);
        _tile = WebMercator.TileAt(site.Pois[3].Position, 17);
        var square = site.Town.First(f => f.Kind == "square" && f.Name == "Market Square");
        _townTile = WebMercator.TileAt(square.Parts[0][0], 17);

        _host = new HeadlessHost(contentRoot: content, firstScene: "RARez", start: false);
        _host.Runtime.Services.Set(new MapTileSettings { TilePixels = TilePixels, RenderInline = true });
        var at = site.Pois[1].Position;
        _host.Device.SetPosition(at.Latitude, at.Longitude);
        _host.Host.Start();
        _host.Step(120);

        // Warm the tile cache over the whole drag so the frames measure the app, not the drawing.
        for (var i = 0; i < 400; i++)
        {
            PanFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _canvas.Dispose();
    }

    /// <summary>One offline tile drawn from the site's vector map.</summary>
    [Benchmark]
    public void DrawTile() => _renderer.Render(_tile, _canvas);

    /// <summary>One offline tile of the town: streets, houses wall to wall, the square and its church.</summary>
    [Benchmark]
    public void DrawTownTile() => _renderer.Render(_townTile, _canvas);

    /// <summary>One frame of the map scene while a finger drags it to and fro.</summary>
    [Benchmark]
    public void PanFrame()
    {
        _frame++;
        var phase = _frame % 200;
        var x = 300 + (phase < 100 ? phase * 4 : (200 - phase) * 4);
        if (phase == 0)
        {
            _host.Input.Up();
        }
        else if (phase == 1)
        {
            _host.Input.Down(new Vector2(x, 1200.5f + (phase * 0.01f)));
        }
        else
        {
            _host.Input.Move(new Vector2(x, 1200.5f + (phase * 0.01f)));
        }

        _host.Step();
    }
}
