/*
 * Records "Label.Call" lines in call order, letting tests compare a whole lifecycle with one list.
 * Probes that share a list are told apart by Label.
 */
using Quorvane.Engine.Core;

namespace Quorvane.Engine.Tests;

/// <summary>A component that writes each lifecycle call into a shared trace.</summary>
internal sealed class Probe : Component
{
    public List<string>? Trace { get; set; }

    public string Label { get; set; } = "p";

    protected override void OnCreated() => Add("OnCreated");

    protected override void OnActivated() => Add("OnActivated");

    protected override void OnFirstFrame() => Add("OnFirstFrame");

    protected override void OnFrame() => Add("OnFrame");

    protected override void OnFrameSettled() => Add("OnFrameSettled");

    protected override void OnDeactivated() => Add("OnDeactivated");

    protected override void OnDestroyed() => Add("OnDestroyed");

    /// <summary>
    /// With no trace set nothing is recorded, so a probe can be attached first and watched from a
    /// chosen moment on.
    /// </summary>
    private void Add(string what) => Trace?.Add($"{Label}.{what}");
}
