using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvane.Desktop.Tests;

/// <summary>
/// Repeated plays of one video in the real window leave nothing behind: after each return to the
/// map the renderer holds as many textures as after the first, and the managed heap stays within
/// 32 MB of it (the `memory` lines of the script). The long runs and the resident memory are the
/// benchmark's (bench/memory-window.sh).
/// </summary>
public sealed partial class MemoryWindowTests
{
    [WindowFact]
    public void Each_further_play_of_a_video_leaves_the_renderers_textures_and_the_heap_as_they_were()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvane-memory-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var script = Path.Combine(dir, "plays.qscript");
        var lines = new List<string> { File.ReadAllText(Path.Combine(AppProcess.RepositoryRoot, "scripts", "video", "open-bridge.qscript")) };
        for (var play = 1; play <= 4; play++)
        {
            lines.AddRange(["expect-log \"Video Is Ready - hide overlay and play video\" 15", "tap StartButton", "wait 1", "tap BackButton", "expect-scene RARez 5", "wait 1", $"memory play-{play}"]);
            if (play < 4)
            {
                lines.AddRange(["expect-poi-active 3 5", "wait 0.5", "tap \"Start Bubble\"", "expect-scene VideoScene 5"]);
            }
        }

        File.WriteAllLines(script, lines);

        var (code, output) = AppProcess.Window(dir, 600, ["--script", script, "--data", data, "--window", "1600x1000"]);

        Assert.True(code == 0, $"exit {code}\n{output}");
        var readings = MemoryLine().Matches(output).Select(m => (Heap: double.Parse(m.Groups["heap"].Value, CultureInfo.InvariantCulture), Textures: int.Parse(m.Groups["textures"].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(4, readings.Count);
        Assert.All(readings.Skip(2), r => Assert.Equal(readings[1].Textures, r.Textures));
        Assert.All(readings.Skip(1), r => Assert.True(r.Heap - readings[0].Heap < 32, $"the managed heap grew from {readings[0].Heap} to {r.Heap} MB"));
        Directory.Delete(dir, recursive: true);
    }

    [GeneratedRegex(@"^memory play-\d+: .*managed heap (?<heap>[0-9.]+) MB; the renderer holds (?<textures>\d+) textures", RegexOptions.Multiline)]
    private static partial Regex MemoryLine();
}
