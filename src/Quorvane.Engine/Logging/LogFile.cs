using System.Runtime.InteropServices;
using System.Text;

namespace Quorvane.Engine.Logging;

/// <summary>
/// A log file that several programs may write at once without losing or splicing lines: it is
/// opened for appending (O_APPEND: every write lands at the end of the file as it is then,
/// whoever wrote last) and each line goes out whole in one write, so two instances on one data
/// folder interleave whole lines. Never truncated on opening.
///
/// Rotation: once the file reaches <see cref="RotateBytes"/>, it is renamed to "NAME.1" (an older
/// "NAME.1" to "NAME.2", and so on up to <see cref="Keep"/>; the oldest goes) and a new file is
/// begun. The rename is done under a lock file ("NAME.lock"), and a writer that finds its file
/// already rotated by another one simply moves on to the new file, so two instances never
/// rotate twice for one filling.
///
/// On Linux the file is written through the system calls themselves; elsewhere through a
/// shared <see cref="FileStream"/> in append mode (lines still whole, rotation per instance).
/// Errors are thrown to the caller (the debug log reports them once and drops the file).
/// </summary>
public sealed partial class LogFile : IDisposable
{
    /// <summary>Rotation size of the data folder's log.</summary>
    public const long DefaultRotateBytes = 10L * 1024 * 1024;

    private const int OWronly = 0x1;
    private const int OCreat = 0x40;
    private const int OAppend = 0x400;
    private const int OCloexec = 0x80000;
    private const int SeekEnd = 2;
    private const int LockEx = 2;
    private const int LockUn = 8;
    private const int EIntr = 4;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private readonly bool _native = OperatingSystem.IsLinux();
    private int _fd = -1;
    private FileStream? _stream;
    private byte[] _buffer = new byte[1024];
    private bool _disposed;

    private LogFile(string path, long rotateBytes, int keep)
    {
        Path = System.IO.Path.GetFullPath(path);
        RotateBytes = rotateBytes;
        Keep = keep;
    }

    public string Path { get; }

    /// <summary>The size at which the file is rotated; 0 or less never rotates.</summary>
    public long RotateBytes { get; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int Keep { get; }

    /// <summary>Opens (creating it and its folder if needed) the file for appending.</summary>
    /// <exception cref="IOException">It cannot be opened.</exception>
    public static LogFile Open(string path, long rotateBytes = 0, int keep = 2)
    {
        var file = new LogFile(path, rotateBytes, Math.Max(1, keep));
        var dir = System.IO.Path.GetDirectoryName(file.Path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        file.OpenCurrent();
        file.RotateIfFull();
        return file;
    }

    /// <summary>Appends the line and a line feed in one write.</summary>
    /// <exception cref="IOException">The write failed (a full disk, a file gone read-only).</exception>
    public void WriteLine(string line)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var needed = Utf8.GetMaxByteCount(line.Length) + 1;
            if (_buffer.Length < needed)
            {
                _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
            }

            var count = Utf8.GetBytes(line, _buffer);
            _buffer[count++] = (byte)'\n';
            Append(_buffer.AsSpan(0, count));
            RotateIfFull();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CloseCurrent();
        }
    }

    private void OpenCurrent()
    {
        if (_native)
        {
            var fd = NativeOpen(Path, OWronly | OCreat | OAppend | OCloexec, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                throw Failure("open");
            }

            _fd = fd;
        }
        else
        {
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        }
    }

    private void CloseCurrent()
    {
        if (_fd >= 0)
        {
            _ = NativeClose(_fd);
            _fd = -1;
        }

        _stream?.Dispose();
        _stream = null;
    }

    private unsafe void Append(ReadOnlySpan<byte> bytes)
    {
        if (!_native)
        {
            _stream!.Write(bytes);
            _stream.Flush();
            return;
        }

        fixed (byte* start = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = NativeWrite(_fd, start + done, bytes.Length - done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EIntr)
                    {
                        continue;
                    }

                    throw Failure("write");
                }

                if (n == 0)
                {
                    throw new IOException($"{Path}: nothing could be written");
                }

                done += (int)n;
            }
        }
    }

    private long CurrentSize() => _native ? NativeSeek(_fd, 0, SeekEnd) : _stream!.Length;

    private void RotateIfFull()
    {
        if (RotateBytes <= 0 || CurrentSize() < RotateBytes)
        {
            return;
        }

        var lockFd = _native ? NativeOpen(Path + ".lock", OWronly | OCreat | OCloexec, Convert.ToInt32("644", 8)) : -1;
        try
        {
            if (lockFd >= 0)
            {
                _ = NativeFlock(lockFd, LockEx);
            }

            // The file this writer holds may already have been rotated by another program: the
            // one now at the path decides.
            CloseCurrent();
            OpenCurrent();
            if (CurrentSize() < RotateBytes)
            {
                return;
            }

            CloseCurrent();
            try
            {
                for (var i = Keep; i >= 1; i--)
                {
                    var from = i == 1 ? Path : $"{Path}.{i - 1}";
                    if (File.Exists(from))
                    {
                        File.Move(from, $"{Path}.{i}", overwrite: true);
                    }
                }
            }
            finally
            {
                // Whatever happened to the renames, writing goes on at the path.
                OpenCurrent();
            }
        }
        finally
        {
            if (lockFd >= 0)
            {
                _ = NativeFlock(lockFd, LockUn);
                _ = NativeClose(lockFd);
            }
        }
    }

    private IOException Failure(string call)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"{Path}: {Marshal.GetPInvokeErrorMessage(errno)} ({call})", errno);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint NativeWrite(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long NativeSeek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int NativeFlock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int NativeClose(int fd);
}
