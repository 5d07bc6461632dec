using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;
using Quorvane.Media.Pictures;
using Quorvane.Phone.Gallery;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Phone.Simulation.Gallery;

/// <summary>
/// The phone's photo gallery, kept as real files: one folder per album under the user's pictures
/// folder. A save first needs the write permission, asked through the phone's permission dialog
/// when the phone does not know the answer yet; without it nothing is written and the handler is
/// never called. With it the picture's pixels are copied at once, then encoded and written on a
/// worker thread, and the handler runs on the main thread in the frame after the file is complete.
/// <para>
/// A name ending in ".jpg" or ".jpeg" (any case) is stored as a JPEG of quality 100, any other as a
/// PNG, with ".png" appended when missing. A name already in the album is never overwritten: like
/// a phone's gallery the new photo gets " (1)", " (2)", … before its extension, and the handler's
/// path names the file written. Each photo is written under a short hidden temporary name in the
/// album and given its name when complete without ever replacing a file (another instance may
/// save into the same album), so an interrupted write never leaves a half photo under a photo's
/// name and every reported save is a file of its own.
/// </para>
/// </summary>
public sealed partial class GallerySaver : IFramePoller, IRealTimeWork
{
    /// <summary>The permission a save needs.</summary>
    public const string WritePermission = AndroidPermissions.StorageWrite;

    /// <summary>Hidden files of writes in progress end like this; listings skip them.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>The longest album or file name, in UTF-8 bytes: the longest name a file can have.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>Hidden files of writes in progress start like this, followed by 16 hex digits and <see cref="PartialSuffix"/>.</summary>
    public const string PartialPrefix = ".photo-";

    // The highest number a photo's name takes: beyond it something else is filling the album.
    private const int MaxNameAttempts = 100_000;

    private readonly Runtime _runtime;
    private readonly SimulatedDevice _device;
    private readonly List<PendingSave> _waitingForPermission = [];
    private readonly ConcurrentQueue<Completion> _completions = new();
    private readonly List<Task> _inFlight = [];
    private readonly HashSet<string> _reserved = new(StringComparer.Ordinal);
    private readonly Lock _names = new();
    private bool _swept;

    public GallerySaver(Runtime runtime, SimulatedDevice device, string picturesFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(picturesFolder);
        _runtime = runtime;
        _device = device;
        PicturesFolder = Path.GetFullPath(picturesFolder);
        device.DeclarePermission(WritePermission);
        if (JpegEncoding.Shared.Warning is { } slow)
        {
            runtime.Log.Write(LogLevel.Warning, slow);
        }
    }

    /// <summary>The user's pictures folder; albums are folders inside it.</summary>
    public string PicturesFolder { get; }

    /// <summary>
    /// Whether the pictures folder belongs to this run alone (headless runs, tests, --pictures DIR)
    /// rather than being the user's own, whose photos automation must never remove.
    /// </summary>
    public bool FolderIsRunsOwn { get; init; }

    /// <summary>Saves written or failed but not yet reported on the main thread.</summary>
    public int SavesInFlight
    {
        get
        {
            lock (_inFlight)
            {
                return _inFlight.Count(t => !t.IsCompleted) + _completions.Count;
            }
        }
    }

    /// <summary>
    /// How much longer than its write each photo takes to store, in real time: the simulated
    /// phone's slow storage (the script command <c>gallery-slow</c>). A save takes the value set
    /// when it began.
    /// </summary>
    public TimeSpan ExtraWriteTime { get; set; }

    /// <summary>Raised on the main thread after a photo was written (for the panel's Gallery section).</summary>
    public event Action? PhotosChanged;

    /// <summary>Opens the file for a write in progress; tests replace it to cut a write short.</summary>
    internal Func<string, Stream> OpenPartial { get; set; } = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    /// <summary>The name a file is stored under and its format: ".jpg"/".jpeg" keep their name as JPEG, anything else is a PNG ending in ".png".</summary>
    public static (string Name, PictureFormat Format) StoredName(string fileName)
    {
        if (fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
        {
            return (fileName, PictureFormat.Jpeg);
        }

        return (fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".png", PictureFormat.Png);
    }

    /// <summary>
    /// Refuses an album or file name that is empty, that would leave its folder (a path separator,
    /// "." or ".."), that names a hidden file, that holds what no file name should (a control
    /// character, a bidirectional control that would show the name in another order than it is
    /// stored, a lone surrogate, which no file name can store), or that is longer than a file
    /// name can be (255 bytes in UTF-8).
    /// </summary>
    public static void CheckName(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new ArgumentException($"the gallery's {what} is empty", what);
        }

        if (value.Contains('/', StringComparison.Ordinal) || value.Contains('\\', StringComparison.Ordinal) || value.StartsWith('.'))
        {
            throw new ArgumentException($"the gallery's {what} '{value}' is not a plain name (no '/', '\\', or leading '.')", what);
        }

        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var paired = char.IsHighSurrogate(c) ? i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) : char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(value[i - 1]);
            var why = c switch
            {
                _ when char.IsControl(c) => ("a control character", ""),
                _ when IsBidirectionalControl(c) => ("a bidirectional control", ", which would show it in another order than it is stored"),
                _ when char.IsSurrogate(c) && !paired => ("a lone surrogate", ", which no file name can store"),
                _ => default((string Kind, string Consequence)?),
            };
            if (why is { } w)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"the gallery's {what} holds {w.Kind} (U+{(int)c:X4} at {i + 1}){w.Consequence}"), what);
            }
        }

        var bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > MaxNameBytes)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"the gallery's {what} is {bytes} bytes long in UTF-8; a file name holds at most {MaxNameBytes}"), what);
        }
    }

    /// <summary>The folder of an album.</summary>
    public string AlbumPath(string album)
    {
        CheckName(album, "album");
        return Path.Combine(PicturesFolder, album);
    }

    /// <summary>
    /// Saves a picture to an album. Returns at once with the request; see <see cref="GallerySaveRequest"/>.
    /// An empty or unsafe album or file name is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public GallerySaveRequest Save(PixelTexture image, string album, string fileName, Action<bool, string>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(image);
        CheckName(album, "album");
        CheckName(fileName, "file name");
        CheckName(StoredName(fileName).Name, "file name");
        if (image.SourcePath is not null || image.Pixels.Length == 0)
        {
            throw new ArgumentException($"the picture '{image.Name}' has no pixels in memory to save", nameof(image));
        }

        var request = new GallerySaveRequest(album, fileName);

        // The pixels are taken now: the capture that made them may overwrite them before the worker runs.
        var save = new PendingSave(request, (byte[])image.Pixels.Clone(), image.Width, image.Height, image.BytesPerPixel, ExtraWriteTime, onComplete);
        var state = _device.GetPermission(WritePermission);
        if (state == PermissionState.Granted)
        {
            request.SetPermission(GalleryPermission.Granted);
            Start(save);
            return request;
        }

        _device.Request(WritePermission);
        if (!Resolve(save))
        {
            _waitingForPermission.Add(save);
        }

        return request;
    }

    /// <summary>The album's photos, newest first (writes in progress are not listed).</summary>
    public IReadOnlyList<string> Photos(string album)
    {
        var folder = AlbumPath(album);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return [.. new DirectoryInfo(folder).EnumerateFiles()
            .Where(f => !f.Name.StartsWith('.') && IsPictureName(f.Name))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName)];
    }

    /// <summary>The photos of every album, newest first.</summary>
    public IReadOnlyList<string> AllPhotos()
    {
        if (!Directory.Exists(PicturesFolder))
        {
            return [];
        }

        return [.. new DirectoryInfo(PicturesFolder).EnumerateDirectories()
            .Where(d => !d.Name.StartsWith('.'))
            .SelectMany(d => d.EnumerateFiles())
            .Where(f => !f.Name.StartsWith('.') && IsPictureName(f.Name))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName)];
    }

    /// <summary>Removes the album's photos (and leftovers of interrupted writes); returns how many photos went.</summary>
    public int Clear(string album)
    {
        var folder = AlbumPath(album);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
        {
            var photo = !f.Name.StartsWith('.') && IsPictureName(f.Name);
            if (photo || f.Name.EndsWith(PartialSuffix, StringComparison.Ordinal))
            {
                f.Delete();
                removed += photo ? 1 : 0;
            }
        }

        PhotosChanged?.Invoke();
        return removed;
    }

    /// <summary>
    /// Answers saves whose permission dialog has been answered, and reports finished writes on the
    /// main thread; the first call also removes what writes of a killed run left (<see cref="RemoveUnfinished"/>).
    /// </summary>
    public void Poll(Runtime runtime)
    {
        // In the first frame, once the log reaches its console and file: what a killed run left.
        if (!_swept)
        {
            _swept = true;
            if (RemoveUnfinished() is > 0 and var removed)
            {
                _runtime.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Gallery: removed {removed} unfinished photo file(s) that an earlier run left in {PicturesFolder}"));
            }
        }

        for (var i = 0; i < _waitingForPermission.Count; i++)
        {
            if (Resolve(_waitingForPermission[i]))
            {
                _waitingForPermission.RemoveAt(i);
                i--;
            }
        }

        var any = false;
        while (_completions.TryDequeue(out var done))
        {
            any = true;
            done.Save.Request.Finish(done.Success ? done.Path : null, done.Failure, done.Error);
            if (done.Error is not null)
            {
                _runtime.Log.Write(LogLevel.Warning, $"Gallery: '{done.Save.Request.FileName}' in album '{done.Save.Request.Album}' was not saved: {done.Error}");
            }

            try
            {
                done.Save.OnComplete?.Invoke(done.Success, done.Path);
            }
            catch (Exception e)
            {
                _runtime.Log.Write(LogLevel.Error, $"{e.GetType().Name} in the gallery's completion handler: {e.Message}");
            }
        }

        if (any)
        {
            PhotosChanged?.Invoke();
        }
    }

    /// <summary>Waits for writes in progress (the headless host lets them finish before each frame).</summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_inFlight)
        {
            _inFlight.RemoveAll(t => t.IsCompleted);
            tasks = [.. _inFlight];
        }

        return tasks.Length == 0 || Task.WaitAll(tasks, timeout);
    }

    /// <summary>
    /// Before the program exits (a stop signal, the window closed): waits up to
    /// <paramref name="limit"/> for photos still being written, so that a save under way is not
    /// cut off with the process, and says in the log what it waited for and where each photo went.
    /// The handlers are not called: the app has stopped. Returns whether every write finished; one
    /// that did not leaves only its hidden unfinished file, which the next start removes.
    /// </summary>
    public bool FinishBeforeExit(TimeSpan limit)
    {
        int writing;
        lock (_inFlight)
        {
            writing = _inFlight.Count(t => !t.IsCompleted);
        }

        if (writing > 0)
        {
            _runtime.Log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Gallery: waiting up to {limit.TotalSeconds} s for {writing} photo(s) being written before exit"));
        }

        var finished = WaitUntilCaughtUp(limit);
        while (_completions.TryDequeue(out var done))
        {
            var what = $"'{done.Save.Request.FileName}' in album '{done.Save.Request.Album}'";
            _runtime.Log.Write(done.Success ? LogLevel.Info : LogLevel.Warning, done.Success ? $"Gallery: {what} saved before exit as {done.Path}" : $"Gallery: {what} was not saved: {done.Error}");
        }

        if (!finished)
        {
            _runtime.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Gallery: {SavesInFlight} photo(s) still being written after {limit.TotalSeconds} s are not saved; their unfinished files are removed at the next start"));
        }

        return finished;
    }

    /// <summary>
    /// Removes the hidden unfinished files that writes of an earlier run left in the albums (the
    /// app was killed mid-write). One that a write in progress holds — another instance saving into
    /// the same album keeps its file open and locked until it is published — is left alone, and so
    /// is every file whose name is not one this gallery gives. Returns how many went.
    /// </summary>
    public int RemoveUnfinished()
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(PicturesFolder))
            {
                return 0;
            }

            foreach (var album in new DirectoryInfo(PicturesFolder).EnumerateDirectories())
            {
                if (album.Name.StartsWith('.'))
                {
                    continue;
                }

                foreach (var file in album.EnumerateFiles("." + "*" + PartialSuffix))
                {
                    if (UnfinishedName().IsMatch(file.Name) && !HeldByWriter(file.FullName))
                    {
                        TryDelete(file.FullName);
                        removed += File.Exists(file.FullName) ? 0 : 1;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // An album that cannot be read keeps its leftovers; they are hidden and harm nothing.
        }

        return removed;
    }

    /// <summary>True while a write (of this or another instance) holds the file open with its exclusive lock.</summary>
    private static bool HeldByWriter(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return File.Exists(path);
        }
        catch (UnauthorizedAccessException)
        {
            // Not ours to open, so not ours to remove.
            return true;
        }
    }

    // ".photo-" and 16 hex digits; earlier versions wrote ".NAME.xxxxxxxx.part".
    [GeneratedRegex(@"^(\.photo-[0-9a-f]{16}|\..+\.[0-9a-f]{8})\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex UnfinishedName();

    /// <summary>What a failed write means for the visitor, from the system's error and what stands at the album's place.</summary>
    internal static GallerySaveFailure Classify(Exception e, string album)
    {
        // Linux error numbers, which .NET gives an IOException as its HResult.
        const int EPERM = 1, EACCES = 13, ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        if (e is IOException { HResult: ENOSPC or EDQUOT })
        {
            return GallerySaveFailure.NoSpace;
        }

        // The nearest thing that exists on the way up from the album: a file there blocks it.
        for (var path = album; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return GallerySaveFailure.AlbumNotAFolder;
            }

            if (Directory.Exists(path))
            {
                break;
            }
        }

        return e is UnauthorizedAccessException or IOException { HResult: EROFS or EACCES or EPERM }
            ? GallerySaveFailure.FolderNotWritable
            : GallerySaveFailure.Other;
    }

    private static bool IsBidirectionalControl(char c) =>
        c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    private static bool IsPictureName(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The name with " (n)" before its extension (n = 0: the name itself). A name near the longest a
    /// file can have loses characters at the end of its stem, never its extension, so that every
    /// number still fits.
    /// </summary>
    internal static string Numbered(string name, int n)
    {
        if (n == 0)
        {
            return name;
        }

        var ext = Path.GetExtension(name);
        var stem = name[..^ext.Length];
        var suffix = string.Create(CultureInfo.InvariantCulture, $" ({n}){ext}");
        var room = MaxNameBytes - Encoding.UTF8.GetByteCount(suffix);
        while (Encoding.UTF8.GetByteCount(stem) > room)
        {
            // Drop a whole character: both halves of a surrogate pair go together.
            stem = stem[..^(stem.Length >= 2 && char.IsLowSurrogate(stem[^1]) && char.IsHighSurrogate(stem[^2]) ? 2 : 1)];
        }

        return stem + suffix;
    }

    /// <summary>True once the save's permission is known (and a granted save started).</summary>
    private bool Resolve(PendingSave save)
    {
        var asking = _device.PendingDialog?.Permission == WritePermission || _device.QueuedRequests.Contains(WritePermission);
        if (asking)
        {
            return false;
        }

        var state = _device.GetPermission(WritePermission);
        save.Request.SetPermission(state switch
        {
            PermissionState.Granted => GalleryPermission.Granted,
            PermissionState.DeniedPermanently => GalleryPermission.Denied,
            _ => GalleryPermission.ShouldAsk,
        });
        if (save.Request.Permission == GalleryPermission.Granted)
        {
            Start(save);
        }

        return true;
    }

    private void Start(PendingSave save)
    {
        // A thread of its own at the lowest priority: encoding a photo takes a core for a tenth of a
        // second, and the frames drawn meanwhile must not wait for it.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                _completions.Enqueue(Write(save));
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "Gallery save",
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        var task = done.Task;
        lock (_inFlight)
        {
            _inFlight.RemoveAll(t => t.IsCompleted);
            _inFlight.Add(task);
        }
    }

    private Completion Write(PendingSave save)
    {
        var (name, format) = StoredName(save.Request.FileName);
        var folder = Path.Combine(PicturesFolder, save.Request.Album);
        var final = Path.Combine(folder, name);
        string? partial = null;
        try
        {
            var bytes = PictureCodec.EncodeBottomUp(save.Pixels, save.Width, save.Height, save.BytesPerPixel, format);
            Directory.CreateDirectory(folder);

            // A short name of its own, whatever the photo's name: a name near the longest a file can
            // have must still fit, and only this write uses it.
            partial = Path.Combine(folder, PartialPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + PartialSuffix);

            // Held open (and so locked against the sweep of another instance's start) until it has
            // its final name.
            using var stream = OpenPartial(partial);
            stream.Write(bytes);
            stream.Flush();
            if (stream is FileStream file)
            {
                file.Flush(flushToDisk: true);
            }

            if (save.ExtraWriteTime > TimeSpan.Zero)
            {
                Thread.Sleep(save.ExtraWriteTime);
            }

            for (var next = 0; ;)
            {
                (final, var n) = Reserve(folder, name, next);
                try
                {
                    // Never over an existing file: another program may have taken the name since it
                    // was chosen (or something that is no file holds it), and then a later number is tried.
                    if (NoReplaceRename.TryMove(partial, final))
                    {
                        partial = null;
                        return new Completion(save, true, final, null, null);
                    }
                }
                finally
                {
                    Release(final);
                }

                next = n + 1;
                if (next > MaxNameAttempts)
                {
                    throw new IOException($"every name from {name} to {Path.GetFileName(final)} was taken while the photo was being stored");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return new Completion(save, false, final, e.Message, Classify(e, folder));
        }
        finally
        {
            if (partial is not null)
            {
                TryDelete(partial);
            }
        }
    }

    /// <summary>The first name from number <paramref name="from"/> on that neither exists nor another save of this run holds.</summary>
    private (string Path, int Number) Reserve(string folder, string name, int from)
    {
        lock (_names)
        {
            for (var n = from; ; n++)
            {
                var candidate = Path.Combine(folder, Numbered(name, n));
                if (!_reserved.Contains(candidate) && !Path.Exists(candidate))
                {
                    _reserved.Add(candidate);
                    return (candidate, n);
                }
            }
        }
    }

    private void Release(string path)
    {
        lock (_names)
        {
            _reserved.Remove(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Left as a hidden ".part" file, which listings skip and a clear removes.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }

    private sealed record PendingSave(GallerySaveRequest Request, byte[] Pixels, int Width, int Height, int BytesPerPixel, TimeSpan ExtraWriteTime, Action<bool, string>? OnComplete);

    private sealed record Completion(PendingSave Save, bool Success, string Path, string? Error, GallerySaveFailure? Failure);
}
