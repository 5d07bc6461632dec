/*
 * Tests the content server's command line at two levels. The first tests give arguments to
 * CommandLine.Parse and check the values or the error; the others run the whole command through
 * Program.RunAsync, with line writers in place of the console, and check exit codes and printed
 * lines. The last one keeps a server running while it sends commands, makes a request and stops
 * it.
 */
using System.Net;

namespace Quorvane.ContentServer.Tests;

public sealed class CommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder,
    /// removed by Dispose afterwards.
    /// </summary>
    private readonly ServedFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void All_options_are_read_in_both_spellings()
    {
        // Mixes "--name value" and "--name=value" in one call, so a parser that handles one form
        // but loses its place after the other fails.
        var line = CommandLine.Parse(["--folder", "media", "--port=8123", "--bind", "::1", "--mode", "cut", "--slow-rate=500"], out var error);

        Assert.Null(error);
        Assert.NotNull(line);
        Assert.Equal("media", line.Folder);
        Assert.Equal(8123, line.Port);
        Assert.Equal(IPAddress.IPv6Loopback, line.Bind);
        Assert.Equal(ContentServerFaultMode.CutMidBody, line.Mode);
        Assert.Equal(500, line.SlowBytesPerSecond);
    }

    [Fact]
    public void The_defaults_are_loopback_a_chosen_port_and_normal_service()
    {
        var line = CommandLine.Parse(["--folder", "media"], out _);

        Assert.NotNull(line);
        Assert.Equal(IPAddress.Loopback, line.Bind);
        // Port 0 asks the system for a free port, so the real one is known only from the base URL
        // printed at the start.
        Assert.Equal(0, line.Port);
        Assert.Equal(ContentServerFaultMode.Up, line.Mode);
    }

    /// <summary>
    /// Each case pairs arguments with a fragment of the message, not its full text, so wording may
    /// change around it. The ports 65536 and -1 lie just outside the range on either side.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--folder is required")]
    [InlineData(new[] { "--port", "80" }, "--folder is required")]
    [InlineData(new[] { "--folder" }, "--folder needs a value")]
    [InlineData(new[] { "--folder", "m", "--port", "http" }, "'http'")]
    [InlineData(new[] { "--folder", "m", "--port", "65536" }, "from 0 to 65535")]
    [InlineData(new[] { "--folder", "m", "--port", "-1" }, "from 0 to 65535")]
    [InlineData(new[] { "--folder", "m", "--bind", "example.org" }, "IP address")]
    [InlineData(new[] { "--folder", "m", "--mode", "sideways" }, "'sideways'")]
    [InlineData(new[] { "--folder", "m", "--slow-rate", "0" }, "at least 1")]
    [InlineData(new[] { "--folder", "m", "--verbose" }, "unknown option '--verbose'")]
    [InlineData(new[] { "media" }, "unknown option 'media'")]
    public void Invalid_arguments_say_what_is_wrong(string[] args, string message)
    {
        var line = CommandLine.Parse(args, out var error);

        Assert.Null(line);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Invalid_options_exit_with_2_and_a_message()
    {
        var output = new LineWriter();
        var errors = new LineWriter();

        // The folder exists, so the port is the one thing wrong, and the message must name that
        // option.
        var code = await Program.RunAsync(["--folder", _folder.Served, "--port", "x"], output, errors, null, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains(errors.Lines, l => l.Contains("--port", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_missing_folder_exits_with_2_naming_it()
    {
        // The path lies inside the test's own folder and is not created, so it cannot exist by
        // chance.
        var missing = Path.Combine(_folder.Root, "absent");
        var errors = new LineWriter();

        var code = await Program.RunAsync(["--folder", missing], new LineWriter(), errors, null, CancellationToken.None);

        Assert.Equal(2, code);
        Assert.Contains(errors.Lines, l => l.Contains(missing, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Help_prints_the_usage()
    {
        var output = new LineWriter();

        Assert.Equal(0, await Program.RunAsync(["--help"], output, new LineWriter(), null, CancellationToken.None));
        Assert.Contains(output.Lines, l => l.StartsWith("Usage:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_command_prints_its_base_url_serves_takes_mode_switches_and_stops()
    {
        _folder.Add("point1.mp4", 321);
        var output = new LineWriter();
        using var stop = new CancellationTokenSource();
        // The unknown command comes first, to show that it is reported and the next one still
        // read. The text then ends, yet the server must go on until the token is cancelled.
        var commands = new StringReader("nonsense\nnotfound\n");

        // Not awaited here, since the command runs until it is stopped; the waits below follow its
        // progress by what it prints.
        var run = Program.RunAsync(["--folder", _folder.Served], output, new LineWriter(), commands, stop.Token);
        var baseUrlLine = await output.WaitForLineAsync(l => l.StartsWith("Base URL: ", StringComparison.Ordinal));
        var baseUrl = baseUrlLine["Base URL: ".Length..];
        await output.WaitForLineAsync(l => l.Contains("unknown command 'nonsense'", StringComparison.Ordinal));
        // The request must wait for this line, or it could be answered before the mode has
        // changed.
        await output.WaitForLineAsync(l => l == "content server: fault mode: NotFound");

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        Assert.StartsWith("http://127.0.0.1:", baseUrl, StringComparison.Ordinal);
        // The file was added above, so a 404 can come only from the fault mode. The name is joined
        // straight on, so the printed URL must end with a slash.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(baseUrl + "point1.mp4")).StatusCode);

        stop.Cancel();
        // Being stopped by the token counts as success. The time limit makes a server that does
        // not stop fail the test instead of hanging it.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        // A request that now fails to connect shows that the port was really closed, not just that
        // the method returned.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(baseUrl + "point1.mp4"));
    }
}
