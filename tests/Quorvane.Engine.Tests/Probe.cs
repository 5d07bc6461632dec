using Quorvane.Engine.Core;

namespace Quorvane.Engine.Tests;

/// <summary>A component that writes each lifecycle call into a shared trace.</summary>
internal sealed class Probe : Component
{
    public List<string>? Trace { get; set; }

    public string Label { get; set; } = "p";

    protected override void OnCreated() => Add("OnCreated");

    protected override void OnEnable() => Add("OnEnable");

    protected override void Start() => Add("Start");

    protected override void Update() => Add("Update");

    protected override void AfterUpdate() => Add("AfterUpdate");

    protected override void OnDisable() => Add("OnDisable");

    protected override void OnDestroy() => Add("OnDestroy");

    private void Add(string what) => Trace?.Add($"{Label}.{what}");
}
