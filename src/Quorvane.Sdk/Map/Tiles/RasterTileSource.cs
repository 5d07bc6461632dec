using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Engine.Logging;
using Quorvane.Media.Pictures;

namespace Quorvane.Sdk.Map;

/// <summary>
/// Raster tiles from a standard XYZ address ({z}/{x}/{y}), downloaded with a User-Agent that
/// names the app and kept in a disk cache (a folder per address template; a tile older than
/// <see cref="MapTileSettings.MaxAge"/> is fetched again, and the old file is used if that
/// fails). Only answers that are PNG or JPEG images are cached; anything else (an error page, a
/// redirect to a login, an empty body) fails the tile with the address and what came back. The
/// renderer decodes the cached file.
/// </summary>
public sealed class RasterTileSource : BackgroundTileSource
{
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly MapTileSettings _settings;
    private int _subdomain;
    private int _downloads;

    public RasterTileSource(MapTileSettings settings, HttpMessageHandler? handler = null, DebugLog? log = null)
        : base(settings?.MemoryTiles ?? 96, log)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        UrlTemplate = CheckTemplate(settings.UrlTemplate);
        RenderInline = settings.RenderInline;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _ownsHttp = true;
        _http.Timeout = settings.Timeout;
        _http.DefaultRequestHeaders.UserAgent.Clear();
        _http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", settings.UserAgent);
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/png"));
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/jpeg"));
        var templateHash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(UrlTemplate)))[..12].ToLowerInvariant();
        CacheFolder = Path.Combine(settings.CacheFolder ?? Path.Combine(Path.GetTempPath(), "quorvane-tiles"), "raster-" + templateHash);
    }

    public string UrlTemplate { get; }

    /// <summary>The folder this address's tiles are cached in.</summary>
    public string CacheFolder { get; }

    public override string Name => "raster tiles";

    public override string Attribution => _settings.Attribution;

    public override int MaxZoom => _settings.MaxZoom;

    public override int TilePixels => _settings.TilePixels;

    /// <summary>Tiles downloaded (not served from the disk cache).</summary>
    public int Downloads => _downloads;

    /// <summary>Checks an address template: absolute http or https, with {z}, {x} and {y}.</summary>
    public static string CheckTemplate(string? template)
    {
        if (string.IsNullOrWhiteSpace(template))
        {
            throw new ArgumentException("the raster tile address template is empty", nameof(template));
        }

        foreach (var part in new[] { "{z}", "{x}", "{y}" })
        {
            if (!template.Contains(part, StringComparison.Ordinal))
            {
                throw new ArgumentException($"the raster tile address '{template}' has no {part}", nameof(template));
            }
        }

        var probe = template.Replace("{z}", "0", StringComparison.Ordinal).Replace("{x}", "0", StringComparison.Ordinal)
            .Replace("{y}", "0", StringComparison.Ordinal).Replace("{s}", "a", StringComparison.Ordinal);
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"the raster tile address '{template}' is not an absolute http or https address", nameof(template));
        }

        return template;
    }

    /// <summary>The address of one tile.</summary>
    public string UrlOf(TileId tile)
    {
        var subdomains = _settings.Subdomains;
        var s = subdomains.Count == 0 ? "" : subdomains[Interlocked.Increment(ref _subdomain) % subdomains.Count];
        return UrlTemplate
            .Replace("{z}", tile.Zoom.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{x}", tile.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{y}", tile.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{s}", s, StringComparison.Ordinal);
    }

    private static readonly string[] CachedExtensions = [".png", ".jpg"];

    /// <summary>The cached file of a tile (its extension follows the image type).</summary>
    public string CachePath(TileId tile, string extension) =>
        Path.Combine(CacheFolder, tile.Zoom.ToString(CultureInfo.InvariantCulture), tile.X.ToString(CultureInfo.InvariantCulture), tile.Y.ToString(CultureInfo.InvariantCulture) + extension);

    protected override async Task<TileResult> ProduceAsync(TileId tile, CancellationToken cancellation)
    {
        var cached = CachedExtensions.Select(e => CachePath(tile, e)).FirstOrDefault(File.Exists);
        // The age of a cached file is measured on the machine's calendar clock, the one that stamped it.
        if (cached is not null && File.GetLastWriteTimeUtc(cached) + _settings.MaxAge > DateTime.UtcNow)
        {
            return TileResult.FromFile(cached);
        }

        var url = UrlOf(tile);
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return cached is not null ? TileResult.FromFile(cached) : TileResult.Failure($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            var bytes = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            var extension = PictureCodec.IsPng(bytes) ? ".png" : PictureCodec.IsJpeg(bytes) ? ".jpg" : null;
            if (extension is null)
            {
                var type = response.Content.Headers.ContentType?.MediaType ?? "no content type";
                return cached is not null
                    ? TileResult.FromFile(cached)
                    : TileResult.Failure($"{url} did not answer with a PNG or JPEG image ({bytes.Length} bytes, {type})");
            }

            var path = CachePath(tile, extension);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            await File.WriteAllBytesAsync(temp, bytes, cancellation).ConfigureAwait(false);
            File.Move(temp, path, overwrite: true);
            if (cached is not null && cached != path)
            {
                File.Delete(cached);
            }

            Interlocked.Increment(ref _downloads);
            return TileResult.FromFile(path);
        }
        catch (HttpRequestException e)
        {
            return cached is not null ? TileResult.FromFile(cached) : TileResult.Failure($"{url}: {e.Message}");
        }
        catch (TaskCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return cached is not null ? TileResult.FromFile(cached) : TileResult.Failure($"{url}: no answer within {_settings.Timeout.TotalSeconds:0} s");
        }
    }

    protected override void DisposeCore()
    {
        if (_ownsHttp)
        {
            _http.Dispose();
        }
    }
}
