namespace Quorvane.Camera.Tests;

/// <summary>
/// Webcams of a test's own: Video4Linux folders (sysfs and /dev) in a temporary folder, and
/// stand-ins for ffmpeg (shell scripts) that send pictures and fail the ways a webcam does.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class StandInWebcams : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quorvane-webcam-").FullName;

    public string Folder => _dir;

    public string Sysfs => Path.Combine(_dir, "sys");

    public string Dev => Path.Combine(_dir, "dev");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A Video4Linux node (its sysfs folder with name and index, and its device file).</summary>
    public void Node(string name, string driverName, string? index, bool device = true)
    {
        var dir = Path.Combine(Sysfs, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "name"), driverName + "\n");
        if (index is not null)
        {
            File.WriteAllText(Path.Combine(dir, "index"), index + "\n");
        }

        if (device)
        {
            Directory.CreateDirectory(Dev);
            File.WriteAllText(Path.Combine(Dev, name), "");
        }
    }

    /// <summary>A camera's picture node; returns its device path.</summary>
    public string Webcam(string name)
    {
        Node(name, "Stand-in camera", index: "0");
        return Path.Combine(Dev, name);
    }

    /// <summary>An executable shell script standing in for ffmpeg.</summary>
    public string StandIn(string body)
    {
        var path = Path.Combine(_dir, "ffmpeg-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
