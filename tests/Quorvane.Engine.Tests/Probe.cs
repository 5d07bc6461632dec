using Quorvane.Engine.Core;

namespace Quorvane.Engine.Tests;

/// <summary>A component that writes each lifecycle call into a shared trace.</summary>
internal sealed class Probe : Component
{
    public List<string>? Trace { get; set; }

    public string Label { get; set; } = "p";

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void Update() => Add("Update");

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    private void Add(string what) => Trace?.Add($"{Label}.{what}");
}
