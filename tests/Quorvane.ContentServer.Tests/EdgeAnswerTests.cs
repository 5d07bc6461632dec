/*
 * Starts a real content server over a temporary folder and checks its answers to requests outside
 * ordinary serving. xUnit creates a new instance of the class for each case and awaits
 * InitializeAsync before it and DisposeAsync after it, so cases share no folder, host or log.
 * HttpClient carries the range requests, while RawHttp carries targets that have to reach the
 * server exactly as written.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Quorvane.ContentServer.Tests;

/// <summary>Answers at the edges of the protocol: foreign range units, a trailing slash, a failure inside the server.</summary>
public sealed class EdgeAnswerTests : IAsyncLifetime
{
    private readonly ServedFolder _folder = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// The host can log from a server thread while the test thread reads, so the queue has to be a
    /// concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private ContentServerHost _host = null!;
    private byte[] _video = [];

    public async Task InitializeAsync()
    {
        _video = _folder.Add("point1.mp4", 5000);
        _host = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served, Log = _log.Enqueue });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("items=0-9")]
    [InlineData("lines=1-2")]
    [InlineData("none")]
    public async Task A_range_in_another_unit_than_bytes_is_ignored_and_the_whole_file_answered(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "point1.mp4");
        // "none" lacks the unit=range form that the typed header parser demands, so the value is
        // added without validation.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_video, await response.Content.ReadAsByteArrayAsync());
        Assert.Null(response.Content.Headers.ContentRange);
    }

    [Theory]
    [InlineData("/videos/point1.mp4/")]
    [InlineData("/videos/point1.mp4//")]
    public async Task A_name_with_a_trailing_slash_is_not_found(string target)
    {
        var answer = await RawHttp.SendAsync(_host.Port, target);

        Assert.Equal(404, answer.Status);
        // 5000 is the size of point1.mp4, so this shows that the 404 does not announce the file
        // after all.
        Assert.DoesNotContain("Content-Length: 5000", answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failure_inside_the_server_answers_500_and_is_logged_with_its_reason()
    {
        // The hook is set after the host has started and still takes effect, so it needs no
        // restart. Its exception message must come back in the log line below.
        _host.BeforeServe = _ => throw new InvalidOperationException("the disk went away");

        var answer = await RawHttp.SendAsync(_host.Port, "/videos/point1.mp4");

        Assert.Equal(500, answer.Status);
        Assert.Contains(_log, l => l == "content server: GET /videos/point1.mp4 500 (InvalidOperationException: the disk went away)");
    }
}
