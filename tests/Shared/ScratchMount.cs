using System.Diagnostics;
using System.Globalization;

namespace Quorvane.Tests.Shared;

/// <summary>
/// A small file system of a test's own: a tmpfs mounted in a mount namespace that a child process
/// (unshare, as the mapped root of a user namespace) holds open, and reached from the test through
/// that process's root, /proc/PID/root. It gives the real errors of a full disk ("No space left on
/// device") and of a read-only one without root rights and without touching the machine's mounts;
/// it goes, with everything in it, when disposed.
/// </summary>
internal sealed class ScratchMount : IDisposable
{
    // $1 the mount point, $2 the size in KiB, $3 "ro" or "rw"; then it waits for its input to close.
    private const string Script = """
        mount -t tmpfs -o "size=$2k,mode=0777,$3" quorvane-test "$1" && echo ready && exec cat >/dev/null
        """;

    private static readonly Lazy<string?> Why = new(() =>
    {
        try
        {
            using var probe = new ScratchMount(4, readOnly: false);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
    });

    private readonly Process _holder;
    private readonly string _point;

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KiB, empty; read-only refuses every write.</summary>
    public ScratchMount(int kilobytes, bool readOnly)
    {
        _point = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvane-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_point);
        var psi = new ProcessStartInfo("unshare") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--user", "--map-root-user", "--mount", "sh", "-c", Script, "sh", _point, kilobytes.ToString(CultureInfo.InvariantCulture), readOnly ? "ro" : "rw" })
        {
            psi.ArgumentList.Add(a);
        }

        _holder = Process.Start(psi)!;
        var ready = _holder.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(20)) || ready.Result != "ready")
        {
            var error = _holder.HasExited ? _holder.StandardError.ReadToEnd().Trim() : "no answer in 20 s";
            Dispose();
            throw new InvalidOperationException("unshare could not mount a tmpfs of the test's own: " + error);
        }

        Path = string.Create(CultureInfo.InvariantCulture, $"/proc/{_holder.Id}/root{_point}");
    }

    /// <summary>Why no scratch mount can be made on this machine (no user namespaces for us), or null.</summary>
    public static string? Unavailable => Why.Value;

    /// <summary>The mounted folder as this process reaches it.</summary>
    public string Path { get; } = "";

    public void Dispose()
    {
        if (!_holder.HasExited)
        {
            _holder.StandardInput.Close();
            if (!_holder.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _holder.Kill();
            }
        }

        _holder.Dispose();
        Directory.Delete(_point);
    }
}
