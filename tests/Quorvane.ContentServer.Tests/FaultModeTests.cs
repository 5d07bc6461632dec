/*
 * Runs a live server in its different fault modes and checks what an HTTP client notices.
 * InitializeAsync starts a host in its default mode over two files, then a test switches FaultMode
 * or SlowBytesPerSecond on the running host and sends requests. Where a mode or rate changes in
 * mid-transfer, the test asks for the headers only and reads one byte first, so that the body is
 * known to be under way. For Slow, the rate is set before the mode, so that the first transfer
 * already runs at the wanted rate.
 */
using System.Diagnostics;
using System.Net;

namespace Quorvane.ContentServer.Tests;

public sealed class FaultModeTests : IAsyncLifetime
{
    /// <summary>
    /// Large enough that at 1 000 bytes per second a transfer is still running when a test changes
    /// the mode or the rate.
    /// </summary>
    private const int VideoLength = 200_000;

    private readonly ServedFolder _folder = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };
    private ContentServerHost _host = null!;
    private byte[] _video = [];

    public async Task InitializeAsync()
    {
        _video = _folder.Add("point2.mp4", VideoLength);
        // Used by the cut-off test, where half of the announced length is zero.
        _folder.Add("empty.mp4", 0);
        _host = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(null, 0, 10_000)]
    [InlineData("bytes=50000-59999", 50_000, 10_000)]
    public async Task Slow_sends_the_whole_body_no_faster_than_the_rate(string? range, int from, int length)
    {
        const int Rate = 20_000; // pieces of 1 000 bytes every 50 ms
        _host.SlowBytesPerSecond = Rate;
        _host.FaultMode = ContentServerFaultMode.Slow;
        // A file of its own keeps the case without a range short: 10 000 bytes take about half a
        // second at this rate, where the 200 000 of point2.mp4 would take ten. It is written after
        // the host has started, so the server must find files added later.
        if (range is null)
            _folder.Add("short.mp4", length);
        var name = range is null ? "short.mp4" : "point2.mp4";
        var expected = range is null ? File.ReadAllBytes(Path.Combine(_folder.Served, name)) : _video.AsSpan(from, length).ToArray();

        using var request = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + name);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        var clock = Stopwatch.StartNew();
        // Without ResponseHeadersRead this call returns only once the body has been buffered, so
        // the clock covers the whole transfer.
        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        clock.Stop();

        Assert.True(response.IsSuccessStatusCode);
        Assert.Equal(expected, body);
        // The first piece goes out at once and every further one waits its turn.
        var least = TimeSpan.FromSeconds((length - (Rate / 20)) / (double)Rate);
        // For 10 000 bytes at 20 000 per second the first piece is 20 000 / 20 = 1 000 bytes, so
        // the other 9 000 need at least 0.45 s. Only a lower bound is checked, because a busy
        // machine can make the transfer slower but not faster than the rate.
        Assert.True(clock.Elapsed >= least, $"took {clock.Elapsed}, the rate allows no less than {least}");
    }

    [Fact]
    public async Task Slow_rate_changes_apply_to_a_transfer_under_way()
    {
        _host.SlowBytesPerSecond = 1_000; // 200 s for the whole video at this rate
        _host.FaultMode = ContentServerFaultMode.Slow;

        // Returning at the headers leaves the body in flight. The default would wait for all of
        // it, and the rate could not be changed on the way.
        using var response = await _client.GetAsync(_host.BaseUrl + "point2.mp4", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[1];
        await body.ReadExactlyAsync(first);
        // At the new rate the remaining 199 999 bytes need about 2 ms, so the copy ends quickly
        // only if the running transfer picks up the change.
        _host.SlowBytesPerSecond = 100_000_000;
        using var rest = new MemoryStream();
        await body.CopyToAsync(rest);

        Assert.Equal(_video, first.Concat(rest.ToArray()).ToArray());
    }

    [Theory]
    [InlineData(null, VideoLength)]
    [InlineData("bytes=1000-40999", 40_000)]
    public async Task CutMidBody_announces_the_full_length_then_breaks_off_about_halfway(string? range, int announced)
    {
        _host.FaultMode = ContentServerFaultMode.CutMidBody;

        using var request = new HttpRequestMessage(HttpMethod.Get, _host.BaseUrl + "point2.mp4");
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(response.IsSuccessStatusCode);
        // For the range the announced length is that of the slice, both ends included: 40999 -
        // 1000 + 1 = 40 000.
        Assert.Equal(announced, response.Content.Headers.ContentLength);

        await using var body = await response.Content.ReadAsStreamAsync();
        var received = 0L;
        var buffer = new byte[8192];
        // A read of 0 would mean a clean end and leave failure null, which the type check below
        // rejects. The count lives outside the lambda so that it survives the exception.
        var failure = await Record.ExceptionAsync(async () =>
        {
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
                received += read;
        });

        Assert.IsAssignableFrom<IOException>(failure);
        // The cut is checked to the byte: 100 000 of 200 000 for the whole file, 20 000 of 40 000
        // for the range.
        Assert.Equal(announced / 2, received);
    }

    [Fact]
    public async Task CutMidBody_fails_the_ordinary_download_of_the_whole_body()
    {
        _host.FaultMode = ContentServerFaultMode.CutMidBody;

        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetByteArrayAsync(_host.BaseUrl + "point2.mp4"));
        // An empty body has no second half to withhold, yet the client must still see a failed
        // download. GetByteArrayAsync buffers the content and reports the broken connection as
        // HttpRequestException, not as the IOException that a direct stream read gives.
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetByteArrayAsync(_host.BaseUrl + "empty.mp4"));
    }

    [Fact]
    public async Task Down_is_a_network_error_on_new_and_kept_alive_connections_and_up_serves_again()
    {
        // A first answer leaves a kept-alive connection in the client's pool.
        Assert.Equal(_video, await _client.GetByteArrayAsync(_host.BaseUrl + "point2.mp4"));

        _host.FaultMode = ContentServerFaultMode.Down;
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync(_host.BaseUrl + "point2.mp4"));
        // A new client has its own empty pool, so it must open a connection. Asking for a missing
        // file shows that not even a 404 gets through.
        using (var fresh = new HttpClient())
            await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetAsync(_host.BaseUrl + "missing.mp4"));

        // The same host object comes back at the same address, so BaseUrl stays valid across Down
        // and Up.
        _host.FaultMode = ContentServerFaultMode.Up;
        Assert.Equal(_video, await _client.GetByteArrayAsync(_host.BaseUrl + "point2.mp4"));
    }

    [Fact]
    public async Task Down_breaks_off_a_transfer_under_way()
    {
        _host.SlowBytesPerSecond = 1_000;
        _host.FaultMode = ContentServerFaultMode.Slow;
        using var response = await _client.GetAsync(_host.BaseUrl + "point2.mp4", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        // At 1 000 bytes per second about 200 s of body remain after this byte, so the transfer
        // cannot have ended before the switch to Down.
        await body.ReadExactlyAsync(new byte[1]);

        _host.FaultMode = ContentServerFaultMode.Down;

        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(Stream.Null));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task NotFound_answers_404_for_a_file_that_exists(string method)
    {
        _host.FaultMode = ContentServerFaultMode.NotFound;

        using var response = await _client.SendAsync(new HttpRequestMessage(new HttpMethod(method), _host.BaseUrl + "point2.mp4"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public void An_undefined_mode_is_refused()
    {
        // C# lets any integer be cast to an enum, so the setter has to check the value itself. It
        // must throw before storing, as the last assertion finds the mode still Up.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.FaultMode = (ContentServerFaultMode)42);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.SlowBytesPerSecond = 0);
        Assert.Equal(ContentServerFaultMode.Up, _host.FaultMode);
    }
}
