using Quorvane.App.Atrium.Scripts;
using Quorvane.App.Scenes;
using Quorvane.Engine;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Timing;
using Quorvane.Phone.Ar;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Tests.Atrium;

/// <summary>
/// An LED manager on a bare runtime (manual clock, 1/64 s frames) with a text, three floor texts
/// and tracked markers made from the atrium's own template, fed to it by hand.
/// </summary>
internal sealed class LedRig : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    public LedRig()
    {
        Runtime = new Runtime(new RuntimeOptions { Clock = Clock });
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.Load("Test");
        Step();
        Text = new SceneObject(Runtime, "LED Text").Attach(new WorldText());
        Manager = new SceneObject(Runtime, "LED Manager").Attach(new LEDManager
        {
            markerInclination = -35,
            textMesh = Text,
            groundFloorTexts = new TextAsset("ground", "GROUND\nFLOOR"),
            firstFloorTexts = new TextAsset("first", "SECOND\r\nFLOOR"),
            secondFloorTexts = new TextAsset("second", "THIRD FLOOR"),
        });
        Manager.onMarkerTracked += (_, floor) => Tracked.Add(floor);
        Step();
    }

    public ManualClock Clock { get; } = new();

    public Runtime Runtime { get; }

    public LEDManager Manager { get; }

    public WorldText Text { get; }

    public List<LEDManager.FloorLevel> Tracked { get; } = [];

    public List<string> Log => Runtime.Log.Lines();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Frame);
            Runtime.Step();
        }
    }

    /// <summary>A tracked marker of this name, its object built from the atrium's template.</summary>
    public TrackedMarker Marker(string name, TrackingState state = TrackingState.Tracking)
    {
        var o = new SceneObject(Runtime, name);
        AtriumSceneBuilder.BuildTrackedMarker(o, new RenderTexture(8, 8));
        return new TrackedMarker(o, new ReferenceMarker(name), state);
    }

    public static MarkerChanges Added(params TrackedMarker[] markers) => new(markers, [], []);

    public static MarkerChanges Updated(params TrackedMarker[] markers) => new([], markers, []);

    public void Dispose() => Runtime.Dispose();
}
