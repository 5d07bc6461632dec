using Quorvane.App.Common.Scripts;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Scenes;
using Quorvane.Engine.Sequences;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>
/// Makes the chosen POI's video ready in the scene's player (waiting for its download, then
/// preparing the cached file), pauses and resumes it, and returns to the map at its end. A video
/// that cannot be played is reported, never waited for: the player's error is logged naming the
/// file, the file is moved aside so the next approach downloads it again, and
/// <see cref="onVideoFailed"/> lets the overlay say so and offer the way back.
/// </summary>
public sealed class RuntimeVideoPlay : Component
{
    /// <summary>What a file the player could not play is renamed to: the name, this marker and a number.</summary>
    public const string UnplayableMarker = ".unplayable-";

    private bool _requestedDownload;
    private bool _damageHandled;
    private string? _cachePath;

    public VideoPlayer? videoPlayer { get; set; }

    /// <summary>Raised once when the video turns out not to be playable.</summary>
    public SceneEvent onVideoFailed { get; } = new("onVideoFailed");

    /// <summary>True once the video was found unplayable; the scene then waits for it no longer.</summary>
    public bool Failed { get; private set; }

    /// <summary>Where the unplayable file was moved to, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>
    /// Waits (polling every 0.1 s) until the download cache has the chosen POI's video, points the
    /// player at the cached file and prepares it; <paramref name="onComplete"/> runs once the player
    /// is prepared. It is not run when the video cannot be played: the sequence ends with
    /// <see cref="Failed"/> set instead.
    /// </summary>
    public IEnumerator<object?> Prepare360video(Action? onComplete)
    {
        var poi = GlobalVariable.Instance.chosenPOI;
        if (poi is null || string.IsNullOrEmpty(poi.video))
        {
            Fail(poi is null ? "no POI was chosen" : $"the POI '{poi.name}' has no video", moveAside: false);
            yield break;
        }

        var name = poi.video;
        if (VideoName.Problem(name) is { } problem)
        {
            Fail($"the video name {VideoName.Shown(name)} of the POI '{poi.name}' is not a plain file name ({problem})", moveAside: false);
            yield break;
        }

        while (!IsDownloaded(name))
        {
            yield return Wait.Seconds(0.1);
            Log.Info("video still downloading");
            if (Failed)
            {
                yield break;
            }
        }

        Log.InfoInvariant("video downloaded: {0}", true);
        var path = VideoCacheFiles.CachePath(Runtime.App.DataFolder, name);
        _cachePath = path;
        if (!File.Exists(path))
        {
            Fail($"its file {path} is missing (the download did not complete)", moveAside: false);
            yield break;
        }

        if (videoPlayer is null)
        {
            Fail("the scene has no video player", moveAside: false);
            yield break;
        }

        videoPlayer.Source = path;
        videoPlayer.Ended -= EndReached;
        videoPlayer.Ended += EndReached;
        videoPlayer.Prepare();
        while (!videoPlayer.IsPrepared)
        {
            if (Failed)
            {
                yield break;
            }

            yield return null;
        }

        onComplete?.Invoke();
    }

    public void PauseVideo()
    {
        Log.Info("Pause video");
        videoPlayer?.Pause();
    }

    public void ResumeVideo()
    {
        Log.Info("Resume video");
        if (!Failed)
        {
            videoPlayer?.Play();
        }
    }

    /// <summary>The end of the video: straight back to the map, without the fade.</summary>
    public void EndReached(VideoPlayer player)
    {
        _ = player;

        // A video that ended well short of its length is known to be damaged only now.
        MoveAsideIfDamaged();
        Log.Info("EndReached Video");
        Runtime.Scenes.Load(SceneNames.Map, SceneLoad.Replace);
    }

    protected override void OnFirstFrame()
    {
        Log.Info("RuntimeVideoPlay: Start - videoName: " + GlobalVariable.Instance.chosenPOI?.video);
        Runtime.App.PlaysInBackground = true;
        if (videoPlayer is not null)
        {
            videoPlayer.Failed += OnPlayerError;
        }
    }

    /// <summary>A damaged video plays what it has; once the player says it is damaged, its file is moved aside.</summary>
    protected override void OnFrame() => MoveAsideIfDamaged();

    protected override void OnDestroyed()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.Failed -= OnPlayerError;
            videoPlayer.Ended -= EndReached;
        }
    }

    private void OnPlayerError(VideoPlayer player, string error) => Fail(error, moveAside: true);

    /// <summary>
    /// A cached video the player found damaged (cut short, or ending well before its length) is
    /// moved aside like an unplayable one, once, while the pictures it has play on: the next
    /// approach downloads it again instead of keeping it for ever.
    /// </summary>
    private void MoveAsideIfDamaged()
    {
        if (_damageHandled || Failed || _cachePath is null || videoPlayer?.Warning is null)
        {
            return;
        }

        _damageHandled = true;
        MoveAside(_cachePath, "damaged");
    }

    /// <summary>True when the cache's entry is set and no transfer of the video is under way.</summary>
    private bool IsDownloaded(string name)
    {
        var manager = DownloadManager.instance;
        if (manager is null)
        {
            // Without a download manager nothing will come: the file is there or it never will be.
            return true;
        }

        if (manager.ProgressOf(name).State == DownloadState.Downloading)
        {
            return false;
        }

        if (manager.VideoDownloads.TryGetValue(name, out var done))
        {
            return done;
        }

        if (!_requestedDownload)
        {
            // A video the cache has never heard of (the scene was opened without the map's approach).
            _requestedDownload = true;
            manager.PreDownloadVideo(name);
        }

        return false;
    }

    private void Fail(string reason, bool moveAside)
    {
        if (Failed)
        {
            return;
        }

        Failed = true;
        var video = GlobalVariable.Instance.chosenPOI?.video;
        Log.Error($"RuntimeVideoPlay: the video {VideoName.Shown(video)} cannot be played: {reason}");
        videoPlayer?.Stop();
        if (moveAside && _cachePath is not null)
        {
            MoveAside(_cachePath, "unplayable");
        }

        onVideoFailed.Invoke(Log);
    }

    /// <summary>Renames the unplayable or damaged file (never deletes it), so the cache no longer has it and the next approach downloads it again.</summary>
    private void MoveAside(string path, string what)
    {
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            for (var n = 1; n < 1000; n++)
            {
                var aside = path + UnplayableMarker + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (File.Exists(aside))
                {
                    continue;
                }

                File.Move(path, aside);
                MovedAsidePath = aside;
                Log.Warning($"RuntimeVideoPlay: moved the {what} file {path} aside to {aside}; it will be downloaded again");
                return;
            }

            Log.Error($"RuntimeVideoPlay: could not move {path} aside: too many unplayable copies beside it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RuntimeVideoPlay: could not move the {what} file {path} aside: {e.Message}");
        }
    }
}
