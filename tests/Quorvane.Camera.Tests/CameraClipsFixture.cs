using Quorvane.CameraClips;

namespace Quorvane.Camera.Tests;

/// <summary>
/// The camera clips, made once for the tests of this assembly in a folder of their own (removed at
/// the end), and the tracker's run over each.
/// </summary>
public sealed class CameraClipsFixture : IDisposable
{
    private readonly Lazy<ClipSet> _tracking;
    private readonly Lazy<ClipSet> _noMarker;
    private readonly Lazy<ClipSet> _stranger;
    private readonly Lazy<string> _tour;

    public CameraClipsFixture()
    {
        Folder = Directory.CreateTempSubdirectory("quorvane-camera-clips-").FullName;
        MarkerFolder = AtriumClips.FindMarkerFolder();
        _tracking = new(() => Make(AtriumClips.Tracking(MarkerFolder)));
        _noMarker = new(() => Make(AtriumClips.NoMarker(MarkerFolder)));
        _stranger = new(() => Make(AtriumClips.Stranger(Folder, MarkerFolder)));
        _tour = new(() =>
        {
            var path = Path.Combine(Folder, "tour.mp4");
            ClipWriter.Write(AtriumClips.Tour(MarkerFolder), path);
            return path;
        });
    }

    public string Folder { get; }

    public string MarkerFolder { get; }

    internal ClipSet Tracking => _tracking.Value;

    internal ClipSet NoMarker => _noMarker.Value;

    internal ClipSet Stranger => _stranger.Value;

    /// <summary>The atrium tour's clip (made, not tracked here: the app tracks it).</summary>
    internal string Tour => _tour.Value;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private ClipSet Make(ClipPlan plan)
    {
        var path = Path.Combine(Folder, plan.Name + ".mp4");
        var truth = ClipWriter.Write(plan, path);
        var tracked = ClipRun.Track(path, truth, ClipRun.Library(MarkerFolder));
        return new ClipSet(path, truth, tracked);
    }
}

internal sealed record ClipSet(string Path, ClipTruth Truth, List<TrackedFrame> Tracked);

[CollectionDefinition("camera clips")]
public sealed class CameraClipsCollection : ICollectionFixture<CameraClipsFixture>;
