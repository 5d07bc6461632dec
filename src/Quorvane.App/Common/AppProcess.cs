using Quorvane.Engine.Core;

namespace Quorvane.App.Common;

/// <summary>
/// The app's process as its design sees it: the records and single instances its components reach
/// through static members (<c>GlobalVariable.Instance</c>, <c>MapState.MapRef</c>,
/// <c>DownloadManager.instance</c> and <c>DownloadManager.Progress</c>,
/// <c>VideoController.Instance</c>, <c>AtriumUIController.AtriumRef</c>, the sayings'
/// <c>OffsiteTexts.texts</c>). A test process runs many
/// apps at once, so "the process" is an app's host: each host owns one, made from its runtime, and
/// makes it the calling thread's only while its own calls run (starting, a frame, the delivery of
/// pause and focus notifications), restoring the one before afterwards. Code outside those calls
/// (a test, the device panel, a script command) holds the host's runtime and reads the records
/// through it (<c>GlobalVariable.In(runtime)</c>, ...).
/// </summary>
public sealed class AppProcess
{
    [ThreadStatic]
    private static AppProcess? _ofThisThread;

    private readonly Runtime _runtime;

    public AppProcess(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The process of the host whose call is running on this thread.</summary>
    public static AppProcess OfThisThread => _ofThisThread ?? throw new InvalidOperationException(
        "the app's process-wide records are read from within its host's calls (start, a frame, a pause notification) only; hold the host's runtime and read them through it");

    /// <summary>The app's runtime, whose records (<see cref="Runtime.Globals"/>) the statics read.</summary>
    internal Runtime Runtime => _runtime;

    /// <summary>
    /// Makes this the calling thread's process until the returned scope ends; the process that was
    /// the thread's before comes back then (two hosts stepped one inside the other's call).
    /// </summary>
    public Scope Enter()
    {
        var previous = _ofThisThread;
        _ofThisThread = this;
        return new Scope(previous);
    }

    /// <summary>The span of one host call; a struct, so a frame's entry allocates nothing.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly AppProcess? _previous;

        internal Scope(AppProcess? previous)
        {
            _previous = previous;
        }

        public void Dispose() => _ofThisThread = _previous;
    }
}
