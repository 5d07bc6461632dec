using Quorvane.App.Common;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Scenes;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// The video download cache. Fetches the outdoor POIs' 360° videos from the content server ahead
/// of need, keeps each as a file in the app's persistent data folder, and keeps the table
/// <see cref="VideoDownloads"/>: per video name, whether a download sequence for it has ended (or
/// the file was there at start-up). One live manager per app, on the "VideoDownloadManager"
/// object; it survives scene changes, so a download started on the map runs on while the video
/// scene loads, and a duplicate brought in by a reloaded scene removes itself.
/// </summary>
/// <remarks>
/// The transfer and the file writes run on the thread pool (<see cref="VideoTransfer"/>); the
/// sequence polls them once per frame and does everything the app sees on the main thread: the
/// log lines, the rename that publishes a whole body at the cache path, the table change and the
/// callback. The 45 s limit covers the whole request, body included, and is measured on the
/// app's real-time clock, so it runs on while the app is in the background.
/// </remarks>
public sealed class DownloadManager : Component, IDisposable
{
    /// <summary>The name of the object the manager sits on; the POI manager finds it by this name.</summary>
    public const string ObjectName = "VideoDownloadManager";

    /// <summary>How long a request may take, body included, in real seconds.</summary>
    public const double TimeoutSeconds = 45;

    private readonly Dictionary<string, bool> _videoDownloads = new(StringComparer.Ordinal);
    private readonly List<VideoTransfer> _transfers = [];
    private readonly Dictionary<string, string> _lastErrors = new(StringComparer.Ordinal);
    private string? _baseUrl;

    /// <summary>The one live manager of the app, or null when none is (none yet, or it was destroyed).</summary>
    public static DownloadManager? instance => LiveIn(AppProcess.OfThisThread.Runtime);

    /// <summary>The live manager of the app that runs in <paramref name="runtime"/>, or null.</summary>
    public static DownloadManager? LiveIn(Runtime runtime)
    {
        var registered = runtime.Globals.GetOrCreate(() => new Registration()).Manager;
        return registered is not null && StillExists(registered) ? registered : null;
    }

    /// <summary>
    /// Per video name: true once its file was found at start-up or a download sequence for it has
    /// ended, whatever the outcome (only the file tells whether the video is there). Entries only
    /// go from false to true and are never removed. A name without an entry is not downloaded yet.
    /// </summary>
    public IReadOnlyDictionary<string, bool> VideoDownloads => _videoDownloads;

    /// <summary>
    /// The content server's base URL; the escaped video name is appended to it. Unless set here it
    /// follows the app's <see cref="DownloadSettings"/> (the embedded server by default). Must be
    /// an https URL whose path ends with "/videos/" (plain http only on loopback).
    /// </summary>
    public string BASE_URL
    {
        get => _baseUrl ?? DownloadSettings.For(Runtime).BaseUrl;
        set => _baseUrl = DownloadSettings.Validated(value);
    }

    /// <summary>The videos known at start-up, whose cache files are looked for before the first frame.</summary>
    public string[] poiVideos { get; set; } = ["point1.mp4", "point2.mp4", "point3.mp4", "point4.mp4", "point5.mp4"];

    /// <summary>The transfers under way (main thread), oldest first.</summary>
    public IReadOnlyList<VideoTransfer> Transfers => _transfers;

    /// <summary>Opens the temporary file of a transfer; replaced by tests to stand in for a failing disk.</summary>
    internal Func<string, Stream>? OpenTempFile { get; set; }

    /// <summary>
    /// Checks a received body before it is published: null when it is a whole video, else why not.
    /// By default the media probe reads it; tests that serve stand-in bytes replace it.
    /// </summary>
    internal Func<string, string?>? CheckVideo { get; set; }

    private string Folder => Runtime.App.DataFolder;

    /// <summary>
    /// Makes the "VideoDownloadManager" object with its manager in <paramref name="scene"/> (the
    /// landing scene). A <paramref name="baseUrl"/> fixes the manager's own BASE_URL; without one
    /// it follows the app's <see cref="DownloadSettings"/>.
    /// </summary>
    public static SceneObject CreateObject(Scene scene, string? baseUrl = null)
    {
        var checkedUrl = baseUrl is null ? null : DownloadSettings.Validated(baseUrl);
        var obj = scene.NewObject(ObjectName);
        var manager = obj.Attach<DownloadManager>();
        manager._baseUrl = checkedUrl;
        return obj;
    }

    /// <summary>
    /// One video's state for the screens and the device panel, from the live manager (or, with
    /// none, from the cache file alone).
    /// </summary>
    public static DownloadProgress Progress(string name) => Progress(AppProcess.OfThisThread.Runtime, name);

    /// <summary>One video's state in the app that runs in <paramref name="runtime"/> (for holders of its runtime outside its frames).</summary>
    public static DownloadProgress Progress(Runtime runtime, string name) => StateOf(LiveIn(runtime), runtime.App.DataFolder, name);

    /// <summary>Logs "data path " and the cache path of the video, and answers whether a file is there.</summary>
    public bool checkIfVideoIsDownloaded(string videoName)
    {
        var path = VideoCacheFiles.CachePath(Folder, videoName);
        WriteLog("data path " + path);

        // A name that is not a plain file name is never looked up: its path could lead anywhere.
        return VideoName.IsPlain(videoName) && VideoCacheFiles.IsCachedFile(path);
    }

    /// <summary>
    /// Starts a download sequence for the video and returns at once; when it ends, whatever the
    /// outcome, "Downloaded video: " is logged and the video's entry becomes true.
    /// </summary>
    public void PreDownloadVideo(string VideoName)
    {
        WriteLog("Predownload video: " + VideoName);
        StartSequence(Download360video(VideoName, () =>
        {
            WriteLog("Downloaded video: " + VideoName);
            if (VideoName is not null)
            {
                _videoDownloads[VideoName] = true;
            }
        }));
    }

    /// <summary>
    /// The download sequence of one video. Runs on this manager; calls <paramref name="onComplete"/>
    /// once at its end, whatever the outcome. A file already at the cache path ends it at once; a
    /// received body is published at the cache path and the callback follows one frame later.
    /// </summary>
    public IEnumerator<object?> Download360video(string video, Action? onComplete)
    {
        var problem = Scripts.VideoName.Problem(video);
        if (problem is not null)
        {
            var refusal = $"Video name refused: {Scripts.VideoName.Shown(video)} is not a plain file name ({problem}); nothing is downloaded";
            Runtime.Log.Write(LogLevel.Error, refusal);
            _lastErrors[video ?? ""] = refusal;
            onComplete?.Invoke();
            yield break;
        }

        if (checkIfVideoIsDownloaded(video))
        {
            WriteLog("video downloaded " + video + ": YES");
            onComplete?.Invoke();
            yield break;
        }

        WriteLog("video downloaded " + video + ": NOT");
        if (VideoCacheFiles.Obstacle(VideoCacheFiles.CachePath(Folder, video)) is { } obstacle)
        {
            var refused = $"Cannot write video {Scripts.VideoName.Shown(video)} to the cache folder {Folder}: the cache path is {obstacle}; it is left as it is and nothing is downloaded";
            Runtime.Log.Write(LogLevel.Error, refused);
            _lastErrors[video] = refused;
            onComplete?.Invoke();
            yield break;
        }

        var transfer = new VideoTransfer(video, new Uri(BASE_URL + Uri.EscapeDataString(video)), Folder, OpenTempFile, CheckVideo);
        _transfers.Add(transfer);
        _lastErrors.Remove(video);
        try
        {
            transfer.Start(DownloadHttp.Client);
            transfer.FollowClock(() => Runtime.Clocks.RealSecondsSinceStartPrecise);
            Runtime.RealTimeWork.Add(transfer);
            var deadline = Runtime.Clocks.RealSecondsSinceStartPrecise + TimeoutSeconds;
            while (!transfer.IsCompleted)
            {
                if (Runtime.Clocks.RealSecondsSinceStartPrecise >= deadline)
                {
                    // The request ends as a time-out within a frame or two, its temporary file gone.
                    transfer.TimeOut();
                }

                yield return null;
            }

            if (transfer.Outcome == TransferOutcome.Received)
            {
                WriteLog("Video Done - " + video + " True");
                var writeError = transfer.Publish();
                if (writeError is null)
                {
                    yield return null;
                }
                else
                {
                    Runtime.Log.Write(LogLevel.Error, writeError);
                    _lastErrors[video] = writeError;
                }
            }
            else if (transfer.Outcome is TransferOutcome.WriteFailed or TransferOutcome.Rejected)
            {
                Runtime.Log.Write(LogLevel.Error, transfer.Error!);
                _lastErrors[video] = transfer.Error!;
            }
            else
            {
                WriteLog(transfer.Error!);
                _lastErrors[video] = transfer.Error!;
            }
        }
        finally
        {
            Runtime.RealTimeWork.Remove(transfer);
            _transfers.Remove(transfer);
            transfer.Dispose();
        }

        onComplete?.Invoke();
    }

    /// <summary>One video's state: downloading while a transfer for it runs, else cached, failed or absent.</summary>
    public DownloadProgress ProgressOf(string name)
    {
        for (var i = _transfers.Count - 1; i >= 0; i--)
        {
            var t = _transfers[i];
            if (t.Video == name)
            {
                return new DownloadProgress(DownloadState.Downloading, t.BytesReceived, t.TotalBytes, null);
            }
        }

        var onDisk = FileProgress(Folder, name);
        if (onDisk.State == DownloadState.Cached)
        {
            return onDisk;
        }

        return _lastErrors.TryGetValue(name, out var error) ? new DownloadProgress(DownloadState.Failed, 0, null, error) : onDisk;
    }

    /// <summary>Every video the manager knows of: <see cref="poiVideos"/>, then other names with an entry or a transfer.</summary>
    public List<string> KnownVideos()
    {
        var names = new List<string>(poiVideos);
        foreach (var name in _videoDownloads.Keys)
        {
            if (!names.Contains(name))
            {
                names.Add(name);
            }
        }

        foreach (var t in _transfers)
        {
            if (!names.Contains(t.Video))
            {
                names.Add(t.Video);
            }
        }

        return names;
    }

    /// <summary>Cancels the transfers under way; their temporary files are removed.</summary>
    public void Dispose()
    {
        foreach (var t in _transfers)
        {
            Runtime.RealTimeWork.Remove(t);
            t.Dispose();
        }

        _transfers.Clear();
    }

    protected override void OnCreated()
    {
        var registration = Runtime.Globals.GetOrCreate(() => new Registration());
        if (registration.Manager is null || !StillExists(registration.Manager))
        {
            registration.Manager = this;
        }
        else if (registration.Manager != this)
        {
            // A duplicate from a scene that was loaded again: the first manager keeps its table
            // and its downloads.
            Runtime.Destroy(SceneObject);
        }

        Scenes.KeepAcrossSceneChanges(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        if (Runtime.Globals.GetOrCreate(() => new Registration()).Manager != this)
        {
            return;
        }

        var stale = VideoCacheFiles.RemoveStaleTemps(Folder);
        if (stale > 0)
        {
            Runtime.Log.Write(LogLevel.Warning, $"Removed {stale} unfinished video download(s) of an earlier run from {Folder}");
        }

        foreach (var name in poiVideos)
        {
            if (_videoDownloads.ContainsKey(name))
            {
                // An entry set by a sequence that already ended stays; a repeated name is a fault of the list.
                if (Array.IndexOf(poiVideos, name) != Array.LastIndexOf(poiVideos, name))
                {
                    Runtime.Log.Write(LogLevel.Error, $"poiVideos of '{SceneObject.Name}' names {Scripts.VideoName.Shown(name)} more than once; the names must be distinct");
                }

                continue;
            }

            _videoDownloads[name] = checkIfVideoIsDownloaded(name);
        }
    }

    protected override void OnDestroyed()
    {
        var registration = Runtime.Globals.GetOrCreate(() => new Registration());
        if (registration.Manager == this)
        {
            registration.Manager = null;
        }
    }

    private static bool StillExists(DownloadManager m) => m.Exists;


    private static DownloadProgress StateOf(DownloadManager? manager, string folder, string name) =>
        manager is not null ? manager.ProgressOf(name) : FileProgress(folder, name);

    private static DownloadProgress FileProgress(string folder, string name)
    {
        if (!Scripts.VideoName.IsPlain(name))
        {
            return DownloadProgress.Absent;
        }

        var path = VideoCacheFiles.CachePath(folder, name);
        var file = new FileInfo(path);
        return VideoCacheFiles.IsCachedFile(path) ? new DownloadProgress(DownloadState.Cached, file.Length, file.Length, null) : DownloadProgress.Absent;
    }

    private void WriteLog(string line) => Runtime.Log.Write(LogLevel.Info, line);

    /// <summary>The manager registered in one app.</summary>
    private sealed class Registration
    {
        public DownloadManager? Manager { get; set; }
    }
}
