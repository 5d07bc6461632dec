/*
 * Checks how a server starts, what it reports about itself and how it stops. Unlike a fixture with
 * one shared setup, the tests here start their own hosts, because the options passed to StartAsync
 * are what they vary; only the temporary folder is common, and it is new for each test case. Bad
 * options, a missing folder and an occupied port must surface as exceptions from StartAsync.
 * BuildBaseUrl is called directly, so its addresses need not exist on the machine.
 */
using System.Net;

namespace Quorvane.ContentServer.Tests;

public sealed class HostTests : IDisposable
{
    private readonly ServedFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Port_zero_listens_on_a_chosen_loopback_port_named_in_the_base_url()
    {
        // The folder is passed with a trailing separator on purpose: Folder is expected back
        // without it. Port is left at its default, and the real port is read from the host
        // afterwards.
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served + Path.DirectorySeparatorChar });

        Assert.InRange(host.Port, 1, 65535);
        Assert.Equal(IPAddress.Loopback, host.BindAddress);
        Assert.Equal($"http://127.0.0.1:{host.Port}/videos/", host.BaseUrl);
        Assert.Equal(_folder.Served, host.Folder);
        Assert.Equal(ContentServerFaultMode.Up, host.FaultMode);
    }

    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:8080/videos/")]
    [InlineData("0.0.0.0", "http://127.0.0.1:8080/videos/")]
    [InlineData("::1", "http://[::1]:8080/videos/")]
    [InlineData("::", "http://[::1]:8080/videos/")]
    [InlineData("192.168.4.20", "http://192.168.4.20:8080/videos/")]
    public void The_base_url_names_an_address_a_client_can_reach(string bound, string expected)
    {
        Assert.Equal(expected, ContentServerHost.BuildBaseUrl(IPAddress.Parse(bound), 8080));
    }

    [Fact]
    public async Task The_options_set_the_starting_mode_and_rate()
    {
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Folder = _folder.Served,
            FaultMode = ContentServerFaultMode.NotFound,
            SlowBytesPerSecond = 1234,
        });

        Assert.Equal(ContentServerFaultMode.NotFound, host.FaultMode);
        Assert.Equal(1234, host.SlowBytesPerSecond);
    }

    [Fact]
    public async Task A_missing_folder_is_refused_by_its_name()
    {
        // Root exists but this child is never created, so the missing folder is the only thing
        // wrong with the options.
        var missing = Path.Combine(_folder.Root, "no-such-folder");

        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(
            () => ContentServerHost.StartAsync(new ContentServerOptions { Folder = missing }));

        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row breaks one rule at a time. The rows for port, rate and mode use ".", a folder that
    /// exists, so the folder cannot be what causes the refusal. 65536 is one above the highest TCP
    /// port.
    /// </summary>
    public static TheoryData<ContentServerOptions> InvalidOptions() => new()
    {
        new ContentServerOptions { Folder = "" },
        new ContentServerOptions { Folder = "   " },
        new ContentServerOptions { Folder = ".", Port = -1 },
        new ContentServerOptions { Folder = ".", Port = 65536 },
        new ContentServerOptions { Folder = ".", SlowBytesPerSecond = 0 },
        new ContentServerOptions { Folder = ".", FaultMode = (ContentServerFaultMode)9 },
    };

    [Theory]
    [MemberData(nameof(InvalidOptions))]
    public async Task Invalid_options_are_refused_before_listening(ContentServerOptions options)
    {
        // ThrowsAnyAsync also accepts subclasses such as ArgumentOutOfRangeException, so the rows
        // need not agree on the exact type.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => ContentServerHost.StartAsync(options));
    }

    [Fact]
    public async Task A_port_in_use_is_a_clear_error()
    {
        // The first host stays alive to the end of the test and so keeps the port taken while the
        // second one tries to start.
        await using var first = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served });

        var error = await Assert.ThrowsAsync<IOException>(
            () => ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served, Port = first.Port }));

        Assert.Contains($"127.0.0.1:{first.Port}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task After_stopping_nothing_answers_and_a_transfer_under_way_ends()
    {
        _folder.Add("point3.mp4", 100_000);
        // Not declared with await using, because stopping the host in mid-transfer is the step
        // under test. The 100 000 bytes need about 100 s at this rate, so the body is still being
        // sent when the host is disposed.
        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Folder = _folder.Served,
            FaultMode = ContentServerFaultMode.Slow,
            SlowBytesPerSecond = 1_000,
        });
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var response = await client.GetAsync(host.BaseUrl + "point3.mp4", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.ReadExactlyAsync(new byte[1]);

        await host.DisposeAsync();
        await host.StopAsync(); // a second stop is harmless

        // The open transfer must end in an error, so that a client cannot take the shortened body
        // for a complete one.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(Stream.Null));
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(host.BaseUrl + "point3.mp4"));
    }

    [Fact]
    public async Task The_log_has_a_line_per_request()
    {
        var lines = new LineWriter();
        _folder.Add("point4.mp4", 10);
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { Folder = _folder.Served, Log = lines.WriteLine });
        using var client = new HttpClient();

        (await client.GetAsync(host.BaseUrl + "point4.mp4")).Dispose();
        (await client.GetAsync(host.BaseUrl + "point5.mp4")).Dispose();

        // A log line may be written after the client already has its answer, so the test waits for
        // it instead of reading Lines at once.
        await lines.WaitForLineAsync(l => l == "content server: GET /videos/point4.mp4 200");
        await lines.WaitForLineAsync(l => l == "content server: GET /videos/point5.mp4 404");
        // The start-up line comes before those of the requests, hence index 0.
        Assert.Equal($"content server: serving {_folder.Served} at {host.BaseUrl}", lines.Lines[0]);
    }
}
