namespace Quorvane.Sdk.Ar;

/// <summary>
/// What changed among a tracker's markers in one frame: those newly recognised, those whose pose
/// or tracking state changed, and those dropped (by a session reset). The lists are the tracker's
/// own and are reused next frame: copy what must be kept.
/// </summary>
public sealed class MarkerChanges
{
    internal readonly List<TrackedMarker> AddedList = [];
    internal readonly List<TrackedMarker> UpdatedList = [];
    internal readonly List<TrackedMarker> RemovedList = [];

    public MarkerChanges()
    {
    }

    /// <summary>A change set of given lists (tests, tools).</summary>
    public MarkerChanges(IEnumerable<TrackedMarker> added, IEnumerable<TrackedMarker> updated, IEnumerable<TrackedMarker> removed)
    {
        AddedList.AddRange(added);
        UpdatedList.AddRange(updated);
        RemovedList.AddRange(removed);
    }

    public IReadOnlyList<TrackedMarker> Added => AddedList;

    public IReadOnlyList<TrackedMarker> Updated => UpdatedList;

    public IReadOnlyList<TrackedMarker> Removed => RemovedList;

    internal bool IsEmpty => AddedList.Count == 0 && UpdatedList.Count == 0 && RemovedList.Count == 0;

    internal void Clear()
    {
        AddedList.Clear();
        UpdatedList.Clear();
        RemovedList.Clear();
    }
}
