using Quorvane.App.Common.Scripts;
using Quorvane.App.Experience360.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.App.Scenes;
using Quorvane.App.Tests.Map;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Phone.Video;
using Quorvane.Sdk.Video;

namespace Quorvane.App.Tests.Video360;

/// <summary>
/// The video scene run headless for one of the site's POIs: a download manager (made as the
/// landing scene makes it) that knows the POI's video, the POI recorded as chosen, and a decoder
/// that is either a <see cref="ScriptedVideo"/> or ffmpeg on a real file.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    public const int WillowGate = 1;
    public const int Bridge = 3;

    private const string StartScene = "VideoRigStart";

    private VideoRig(HeadlessHost host, int poi)
    {
        Host = host;
        Poi = MapScene.Site.Pois[poi];
    }

    public HeadlessHost Host { get; }

    public App.Site.SitePoi Poi { get; }

    public string VideoName => Poi.Video;

    public string CachePath => Host.DataPath + "/" + VideoName;

    public static string CachePathIn(HeadlessHost host, int poi) => host.DataPath + "/" + MapScene.Site.Pois[poi].Video;

    /// <summary>
    /// Opens the video scene. <paramref name="cached"/> puts a file at the cache path first (the
    /// POI's own sample video when <paramref name="realFile"/>, else a few bytes the scripted
    /// decoder never reads); without it the cache's entry stays false until <see cref="FinishDownload"/>.
    /// </summary>
    public static VideoRig Open(int poi = Bridge, IVideoBackendFactory? video = null, bool cached = true, string? realFile = null, GyroViewController controller = GyroViewController.Control, Action<HeadlessHost>? before = null)
    {
        var host = new HeadlessHost(video: video ?? new ScriptedVideo(), start: false);
        var rig = new VideoRig(host, poi);
        Directory.CreateDirectory(host.DataPath);
        if (cached)
        {
            rig.PutFile(realFile);
        }

        VideoSceneOptions.For(host.Runtime).Controller = controller;
        host.Runtime.Scenes.Register(StartScene, scene => DownloadManager.CreateObject(scene).Find<DownloadManager>()!.poiVideos = [rig.VideoName]);
        host.Runtime.Scenes.Load(StartScene);
        host.Step();
        GlobalVariable.In(rig.Host.Runtime).chosenPOI = rig.PointInfo();
        before?.Invoke(host);
        host.Runtime.Scenes.Load(SceneNames.Video);
        host.Step();
        return rig;
    }

    /// <summary>The POI's record as the map scene makes it.</summary>
    public PointInfo PointInfo() => new()
    {
        name = Poi.Name,
        location = Poi.Location,
        description = Poi.Description,
        video = Poi.Video,
        lookAt = Poi.LookAt,
        fov = Poi.Fov,
        overlayImage = PixelTexture.FromFile(Path.Combine(MapScene.Site.Folder, "..", Poi.OverlayImage)),
    };

    public void PutFile(string? realFile = null)
    {
        if (realFile is not null)
        {
            File.Copy(realFile, CachePath, overwrite: true);
        }
        else
        {
            File.WriteAllBytes(CachePath, [1, 2, 3]);
        }
    }

    /// <summary>Puts the file in place and lets the cache end a download sequence for it (its entry turns true at once).</summary>
    public void FinishDownload()
    {
        PutFile();
        DownloadManager.LiveIn(Host.Runtime)!.PreDownloadVideo(VideoName);
    }

    public T Component<T>()
        where T : Component => Host.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Host.ActiveSceneName}");

    public bool Shown(string name) => Host.Runtime.Scenes.FindObject(name) is not null;

    public VideoPlayer Player => Component<VideoPlayer>();

    public void TapStart() => Host.Tap("StartButton");

    public void Dispose() => Host.Dispose();
}
