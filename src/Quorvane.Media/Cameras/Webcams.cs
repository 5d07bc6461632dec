using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvane.Media.Cameras;

/// <summary>
/// The webcams of this computer, as Video4Linux lists them in sysfs (/sys/class/video4linux): one
/// per camera, its picture node only — a camera's further nodes (its metadata, a second stream)
/// have an index above 0 and are left out. Also tells whether a path names one of them.
/// </summary>
public static partial class Webcams
{
    public const string SysfsFolder = "/sys/class/video4linux";

    /// <summary>The webcams found, by device number; none where there is no Video4Linux.</summary>
    /// <param name="sysfs">Where the devices are listed (tests give a folder of their own).</param>
    /// <param name="devices">Where the device nodes are.</param>
    public static IReadOnlyList<Webcam> Find(string sysfs = SysfsFolder, string devices = "/dev")
    {
        var found = new List<(int Number, Webcam Camera)>();
        if (!Directory.Exists(sysfs))
        {
            return [];
        }

        foreach (var dir in Directory.EnumerateFileSystemEntries(sysfs))
        {
            var node = Path.GetFileName(dir);
            var m = NodeName().Match(node);
            if (!m.Success)
            {
                continue;
            }

            var index = Read(Path.Combine(dir, "index"));
            if (index is not null && index != "0")
            {
                continue;
            }

            var device = Path.Combine(devices, node);
            if (!File.Exists(device))
            {
                continue;
            }

            var name = Read(Path.Combine(dir, "name"));
            found.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), new Webcam(device, string.IsNullOrWhiteSpace(name) ? node : name)));
        }

        return [.. found.OrderBy(f => f.Number).Select(f => f.Camera)];
    }

    /// <summary>
    /// Checks that <paramref name="path"/> names a Video4Linux device ("/dev/video0", or a link to
    /// one such as /dev/v4l/by-id/…); returns null when it does, else why not, naming the path.
    /// </summary>
    public static string? WhyNot(string path, string sysfs = SysfsFolder)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no webcam was named";
        }

        if (!Path.IsPathRooted(path))
        {
            return $"'{path}' is not a webcam's device path (one such as /dev/video0)";
        }

        if (!File.Exists(path))
        {
            return Directory.Exists(path) ? $"'{path}' is a folder, not a webcam" : $"there is no webcam at {path} (is it plugged in?)";
        }

        var name = Path.GetFileName(path);
        if (!NodeName().IsMatch(name))
        {
            // A link such as /dev/v4l/by-id/usb-…-video-index0 names its node through its target.
            try
            {
                var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
                name = target is null ? name : Path.GetFileName(target.FullName);
            }
            catch (IOException)
            {
            }
        }

        if (!NodeName().IsMatch(name) || !Directory.Exists(Path.Combine(sysfs, name)))
        {
            return $"'{path}' is not a webcam (no Video4Linux device of that name)";
        }

        return null;
    }

    private static string? Read(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"^video(\d+)$")]
    private static partial Regex NodeName();
}
