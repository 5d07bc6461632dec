/*
 * Feeds scripts to the parser and checks what is refused, with which message, and what is let
 * through. Some tests go through Run, which plays a file on a host that has not been started and
 * returns the exit code, the output and the host. Others call ScriptParser directly and catch its
 * ScriptErrorException. Script files are written to a temporary folder that belongs to the one
 * test case.
 */
using Quorvane.App.Automation;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Automation;

/// <summary>
/// Every line of a script is checked before anything runs: its arguments by the command's own
/// check and by the usage it declares, its waits against the one-hour limit, the file's size.
/// </summary>
public sealed class ParseTimeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvane-parse-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before a test calls Write or File.Create, as neither creates it.
    /// </summary>
    public ParseTimeTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("wait 1 2 3", 1, "'wait' takes 1 argument (wait SECONDS), not 3")]
    [InlineData("wait-frames 2.5", 1, "'2.5' is not a whole number (N)")]
    [InlineData("key hyperspace 1", 1, "'hyperspace' is not a key name")]
    [InlineData("key w soon", 1, "'soon' is not a number")]
    [InlineData("preset moon", 1, "'moon' is not one of on-site, near, away, test-area, no-fix")]
    [InlineData("language xx", 1, "'xx' is not one of eu, en, fr, es")]
    [InlineData("language de", 1, "'de' is not one of eu, en, fr, es")]
    [InlineData("expect-log \"EndReached Video\" -5", 1, "seconds cannot be negative ('-5')")]
    [InlineData("expect-scene LandingScene 5 6", 1, "'expect-scene' takes 1 to 2 arguments")]
    [InlineData("tap-at 10", 1, "'tap-at' needs y")]
    [InlineData("gps 91 0", 1, "'91' is not a latitude (-90 to 90)")]
    [InlineData("# a long one\nwait 3601", 2, "3601 s is past the one-hour limit of a script (3600 s)")]
    [InlineData("wait 1800\nhold Logo 1000\nwait 800.5", 3, "the script cannot end: its waits reach 3600.5 s here")]
    [InlineData("wait-frames 1000000", 1, "the script cannot end")]
    [InlineData("load-scene NoSuchScene", 1, "there is no scene \"NoSuchScene\" (known: DebugScene, LandingScene, RARez, ")]
    [InlineData("load-scene-additive Moon", 1, "there is no scene \"Moon\" (known: ")]
    [InlineData("time-scale 1e-300", 1, "'1e-300' is not a time scale (from 0.01 to 100; 1 is normal)")]
    [InlineData("time-scale 0", 1, "'0' is not a time scale")]
    [InlineData("phone-attitude 1e30 90 0", 1, "'1e30' is not a heading in degrees (-360 to 360)")]
    [InlineData("phone-attitude 0 90 1e30", 1, "'1e30' is not a roll in degrees (-180 to 180)")]
    [InlineData("heading 1e30", 1, "'1e30' is not a compass heading in degrees (-360 to 360)")]
    [InlineData("ar-pose 1e30 1.5 0 0 0 0", 1, "'1e30' is not an x in metres (-10000 to 10000)")]
    [InlineData("ar-pose 0 1.5 0 1e30 0 0", 1, "'1e30' is not a heading in degrees (-360 to 360)")]
    [InlineData("ar-pose 0 1.5 0 0 91 0", 1, "'91' is not a pitch in degrees from level (-90 to 90)")]
    [InlineData("ar-pose 0 1.5 0 0 -90.5 0", 1, "'-90.5' is not a pitch in degrees from level (-90 to 90)")]
    [InlineData("expect-photo Quorvane a.jpg 1080.5 1920", 1, "'1080.5' is not a photo's width in pixels (a whole number from 1 to 65535)")]
    [InlineData("expect-photo Quorvane a.jpg 1080 0 5", 1, "'0' is not a photo's height in pixels")]
    [InlineData("content-server sideways", 1, "'sideways' is not one of up, slow, cut, down, notfound")]
    [InlineData("content-server up 1000", 1, "only 'content-server slow' takes a rate, not 'up'")]
    [InlineData("content-server slow 0.5", 1, "'0.5' is not a rate (a whole number of bytes per second, at least 1)")]
    [InlineData("gyro-controller sideways", 1, "'sideways' is not one of control, manager")]
    [InlineData("expect-fov 0", 1, "'0' is not a field of view in degrees (1 to 179)")]
    [InlineData("gallery-clear ../elsewhere", 1, "the gallery's album '../elsewhere' is not a plain name (no '/', '\\', or leading '.')")]
    public void A_line_that_cannot_run_as_written_exits_2_naming_file_and_line_before_anything_runs(string script, int line, string message)
    {
        // A valid line goes in front of each bad script. If lines were run as they were read, this
        // one would advance frames before the error was met. It also moves the bad line down by
        // one, hence line + 1 below.
        var file = Write("bad.qscript", "expect-scene LandingScene 5\n" + script);
        var (code, output, host) = Run(file);
        using (host)
        {
            Assert.Equal(2, code);
            Assert.Contains($"bad.qscript:{line + 1}: {message}", output);
            // Frame 0 proves that nothing ran: even the valid first line was not begun.
            Assert.Equal(0, host.Runtime.Clocks.FrameNumber);
        }
    }

    [Fact]
    public void A_missing_script_file_is_named_without_a_line()
    {
        var file = Path.Combine(_folder, "nowhere.qscript");
        var (code, output, host) = Run(file);
        host.Dispose();

        Assert.Equal(2, code);
        Assert.Contains($"script error: {file}: no such script file", output);
        // With no line to point at, the message must leave the number out and not print a zero.
        Assert.DoesNotContain(":0:", output);
    }

    [Fact]
    public void A_script_file_over_1_MB_is_refused_unread()
    {
        var file = Path.Combine(_folder, "huge.qscript");
        using (var f = File.Create(file))
        {
            // One byte over the limit of 1048576, made by setting the length and writing no
            // content.
            f.SetLength(ScriptParser.MaxFileBytes + 1);
        }

        var error = Assert.Throws<ScriptErrorException>(() => ScriptParser.ParseFile(file, ScriptCommandSet.ForApp()));
        // The whole message is compared, so it carries no line number: the size is judged for the
        // file as a whole.
        Assert.Equal($"{file}: is 1048577 bytes; a script may be at most 1048576 bytes (1 MB)", error.Message);
    }

    [Fact]
    public void Echo_prints_its_words_without_the_quotes()
    {
        var file = Write("echo.qscript", "echo \"quoted words\" and more\n");
        var (code, output, host) = Run(file);
        host.Dispose();

        Assert.Equal(0, code);
        // This looks for a whole output line, not a part of one, so stray quotes would fail it.
        // The '\r' is trimmed because StringWriter ends lines the way the platform does.
        Assert.Contains("quoted words and more", output.Split('\n').Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void Every_script_in_the_repository_passes_the_checks()
    {
        // The scripts folder lies next to the content folder, so the root is the parent of what
        // ContentLocator finds.
        var root = Path.GetDirectoryName(ContentLocator.Find())!;
        var scripts = Directory.GetFiles(Path.Combine(root, "scripts"), "*.qscript", SearchOption.AllDirectories);
        // Assert.All passes on an empty list, so without this check a wrong path would go
        // unnoticed.
        Assert.NotEmpty(scripts);
        Assert.All(scripts, s => ScriptParser.ParseFile(s, ScriptCommandSet.ForApp()));
    }

    /// <summary>
    /// These values sit on the limits that the refusals above state, such as ±360 for a heading and
    /// 0.01 to 100 for the time scale. The last two lines show that expect-photo also accepts a
    /// single 0.5 after the file name, although a width has to be a whole number.
    /// </summary>
    [Theory]
    [InlineData("phone-attitude -360 0 -180")]
    [InlineData("phone-attitude 360 180 180 2")]
    [InlineData("ar-pose -10000 0 10000 -360 -90 -180")]
    [InlineData("ar-pose 0 1.5 0 360 90 180")]
    [InlineData("time-scale 0.01")]
    [InlineData("time-scale 100")]
    [InlineData("expect-photo Quorvane a.jpg 0.5")]
    [InlineData("expect-photo Quorvane a.jpg 1080 1920 0.5")]
    public void The_ends_of_every_range_are_accepted(string line)
    {
        // There is nothing to assert: a refused line throws ScriptErrorException, which fails the
        // test.
        ScriptParser.Parse(line, "ends.qscript", ScriptCommandSet.ForApp());
    }

    [Fact]
    public void Switching_the_content_server_without_an_embedded_one_is_a_script_error_saying_so()
    {
        // The line is well formed, since "down" is a known mode. The error comes from the host,
        // which has no content server of its own to switch.
        var file = Write("server.qscript", "content-server down\n");
        var (code, output, host) = Run(file);
        host.Dispose();
        Assert.Equal(2, code);
        Assert.Contains("server.qscript:1: there is no embedded content server to switch: the videos come from another one (--base-url)", output);
    }

    [Fact]
    public void The_scenes_scripts_may_name_are_the_ones_the_app_registers()
    {
        // The host is not started, so the scenes must be registered while it is being built.
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, start: false);
        // Both lists are sorted the same way, so the order of registration does not matter, but a
        // scene present on one side only fails.
        Assert.Equal(Scenes.AppScenes.Names.Order(StringComparer.Ordinal), host.Runtime.Scenes.RegisteredScenes.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_command_declares_a_usage_its_signature_can_read()
    {
        foreach (var (name, handler) in ScriptCommandSet.ForApp())
        {
            Assert.StartsWith(name, handler.Usage, StringComparison.Ordinal);
            // A null Max passes as it is; otherwise the signature must allow at least as many
            // arguments as it requires.
            Assert.True(handler.Signature.Max is null || handler.Signature.Max >= handler.Signature.Min, name);
        }
    }

    [Fact]
    public void A_command_set_is_frozen_by_the_first_script_read_and_each_host_has_its_own()
    {
        var window = ScriptCommandSet.ForApp();
        // Add takes the command's name, its usage, a check of its arguments and a function that
        // returns its steps.
        window.Add("ping", "ping", _ => { }, (_, _) => ScriptCommands.Once(() => { }));
        // This has to come before the Parse call below, which freezes the set; after that, Add
        // fails with the "too late" message instead.
        var twice = Assert.Throws<InvalidOperationException>(() => window.Add("ping", "ping", _ => { }, (_, _) => []));
        Assert.Contains("'ping' is added twice", twice.Message, StringComparison.Ordinal);

        // Reading one script is enough to freeze the set; the script need not be run.
        Assert.Single(ScriptParser.Parse("ping\n", "a.qscript", window));
        Assert.True(window.IsFrozen);
        var late = Assert.Throws<InvalidOperationException>(() => window.Add("pong", "pong", _ => { }, (_, _) => []));
        Assert.Contains("'pong' comes too late", late.Message, StringComparison.Ordinal);

        // Another host's set never saw the command the first one added.
        var other = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse("ping\n", "b.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains("b.qscript:1: unknown command 'ping'", other.Message, StringComparison.Ordinal);
    }

    private string Write(string name, string text)
    {
        var file = Path.Combine(_folder, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// The host is handed back undisposed so that a test can still read its state, such as the
    /// frame number. The caller must dispose it.
    /// </summary>
    private static (int Code, string Output, HeadlessHost Host) Run(string file)
    {
        var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 }, start: false);
        var output = new StringWriter();
        var code = new HeadlessAutomation(host).RunFile(file, output);
        return (code, output.ToString(), host);
    }
}
