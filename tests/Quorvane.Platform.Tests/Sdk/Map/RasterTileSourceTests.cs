/*
 * Runs RasterTileSource against a small HTTP server that the test class hosts itself. The
 * constructor finds a free port, starts the listener and leaves Serve looping in the background,
 * where it logs each request and picks its answer by the first folder of the path. Source builds a
 * tile source whose template points at one of those folders and whose cache is the test's own
 * temporary folder. A test calls Fetch, awaits DrainAsync, and then reads the fetch's state, the
 * cache file and the request log. xUnit makes a new instance for each test case, so port, folder
 * and log are not shared between them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quorvane.Media.Pictures;
using Quorvane.Sdk.Map;

namespace Quorvane.Platform.Tests.Sdk.Map;

/// <summary>The raster source against a tile server on the loopback interface (no other network is used).</summary>
public sealed class RasterTileSourceTests : IDisposable
{
    /// <summary>
    /// A real 4 × 4 picture at four bytes a pixel, so that the source accepts the answer as an
    /// image.
    /// </summary>
    private static readonly byte[] Png = PictureCodec.EncodePng(new byte[4 * 4 * 4], 4, 4);
    private readonly string _folder = Directory.CreateTempSubdirectory("quorvane-raster-").FullName;
    private readonly HttpListener _server = new();
    /// <summary>
    /// Filled by the Serve loop and read by the test, possibly on different threads, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string? UserAgent)> _requests = new();
    private readonly int _port;

    public RasterTileSourceTests()
    {
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets the
        // system choose a free one. The probe has to stop before the server can bind the same
        // port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _server.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _server.Start();
        // Not awaited: it runs up to its first wait for a request and then carries on beside the
        // test, until Dispose stops the listener.
        _ = Serve();
    }

    /// <summary>
    /// The doubled braces come out as literal {z}, {x} and {y}, which the source fills in for each
    /// tile.
    /// </summary>
    private string Template => $"http://127.0.0.1:{_port}/tiles/{{z}}/{{x}}/{{y}}.png";

    [Fact]
    public async Task A_tile_is_downloaded_with_the_apps_user_agent_and_cached_on_disk()
    {
        var tile = new TileId(17, 66489, 45616);
        using (var source = Source())
        {
            var fetch = source.Fetch(tile);
            await source.DrainAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(TileFetchState.Ready, fetch.State);
            Assert.Equal(source.CachePath(tile, ".png"), fetch.Texture!.SourcePath);
            Assert.Equal(Png, File.ReadAllBytes(fetch.Texture.SourcePath!));
            Assert.Equal(1, source.Downloads);
            Assert.Equal("OSM-style credit", source.Attribution);
        }

        var request = Assert.Single(_requests);
        Assert.Equal("/tiles/17/66489/45616.png", request.Path);
        Assert.Equal("QuorvaneArtWalk/9.9 (test)", request.UserAgent);

        // A second source over the same folder has nothing in memory, so a ready tile with zero
        // downloads must come from the file the first one wrote. The request log still holding one
        // entry confirms it from the server's side.
        using var again = Source();
        var cached = again.Fetch(tile);
        await again.DrainAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(TileFetchState.Ready, cached.State);
        Assert.Equal(0, again.Downloads);
        Assert.Single(_requests);
    }

    [Theory]
    [InlineData(404, "answered 404")]
    [InlineData(200, "did not answer with a PNG or JPEG image")]
    public async Task A_bad_answer_fails_the_tile_with_the_address_and_caches_nothing(int status, string problem)
    {
        // The status picks the folder: 404 asks under /missing/, and 200 asks under /html/, where
        // the server answers successfully but with a web page.
        using var source = Source(status == 404 ? "missing" : "html");
        var failures = new List<string>();
        source.TileFailed += (_, e) => failures.Add(e);
        var tile = new TileId(16, 1, 2);

        var fetch = source.Fetch(tile);
        await source.DrainAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(TileFetchState.Failed, fetch.State);
        Assert.Contains(problem, fetch.Error, StringComparison.Ordinal);
        Assert.Contains($"127.0.0.1:{_port}", fetch.Error, StringComparison.Ordinal);
        Assert.Single(failures);
        // A bad answer left on disk would be served as the tile by later sources.
        Assert.False(File.Exists(source.CachePath(tile, ".png")));
    }

    /// <summary>
    /// The rows are an empty text, an address without {y}, a scheme other than HTTP, and a relative
    /// path without a host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("https://tiles.example.org/{z}/{x}.png")]
    [InlineData("ftp://tiles.example.org/{z}/{x}/{y}.png")]
    [InlineData("tiles/{z}/{x}/{y}.png")]
    public void A_template_that_is_not_an_xyz_address_is_refused(string template)
    {
        var error = Assert.Throws<ArgumentException>(() => RasterTileSource.CheckTemplate(template));
        Assert.Contains("raster tile address", error.Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        // Stopping the listener also ends Serve, whose pending wait for a request then throws.
        try
        {
            _server.Stop();
            _server.Close();
        }
        catch (HttpListenerException)
        {
            // The managed listener binds its port again to take its prefix off; when another
            // program took the port meanwhile, that fails, though this listener is gone already.
        }
    }

    /// <summary>
    /// Swaps the folder in the template, which is how a test chooses the server's answer; the
    /// default gets the PNG.
    /// </summary>
    private RasterTileSource Source(string folder = "tiles") => new(new MapTileSettings
    {
        UrlTemplate = Template.Replace("/tiles/", $"/{folder}/", StringComparison.Ordinal),
        Attribution = "OSM-style credit",
        CacheFolder = _folder,
        UserAgent = "QuorvaneArtWalk/9.9 (test)",
        TilePixels = 256,
    });

    private async Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // These exceptions are how a stopped or closed listener ends the wait, so they
                // finish the loop quietly.
                return;
            }

            var path = context.Request.Url!.AbsolutePath;
            // Logged before answering, so the entry is there by the time the source has its tile.
            _requests.Enqueue((path, context.Request.UserAgent));
            var response = context.Response;
            if (path.StartsWith("/missing/", StringComparison.Ordinal))
            {
                response.StatusCode = 404;
                response.Close();
                continue;
            }

            var body = path.StartsWith("/html/", StringComparison.Ordinal) ? "<html>busy</html>"u8.ToArray() : Png;
            response.ContentType = path.StartsWith("/html/", StringComparison.Ordinal) ? "text/html" : "image/png";
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
    }
}
