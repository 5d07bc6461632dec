namespace Quorvane.Tests.Shared;

/// <summary>
/// What runs of steady frames allocate on the calling thread. The runtime itself may allocate
/// once on the measuring thread while a run lasts (a type loaded or a call-counting stub installed
/// the first time some code runs, a shared cache grown after another test's casts), which a
/// steady frame of ours does not cause and which does not come back. So a run that allocated is
/// measured again, up to a few times: an allocation of the frames themselves, made every frame or
/// every few frames, shows in every run, while a one-off of the runtime shows in one.
/// </summary>
public static class SteadyFrames
{
    /// <summary>Runs <paramref name="frames"/> frames through <paramref name="step"/> and measures
    /// what they allocate, up to <paramref name="runs"/> times, stopping at the first run that
    /// allocated <paramref name="expected"/> bytes. Returns the bytes of every run measured.</summary>
    public static long[] Allocations(Action<int> step, int frames, int runs = 3, long expected = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        var measured = new List<long>(runs);
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            step(frames);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            measured.Add(allocated);
            if (allocated == expected)
            {
                break;
            }
        }

        return [.. measured];
    }

    /// <summary>The runs' bytes for a failure message: "1560 B, then 0 B".</summary>
    public static string Describe(long[] runs) => string.Join(", then ", runs.Select(b => $"{b} B"));
}
