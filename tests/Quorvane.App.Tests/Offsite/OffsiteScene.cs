/*
 * Opens the off-site scene in a headless host for the tests of this folder and gives short access
 * to its components, objects and log. The constructor sets the flags and the tracking state, loads
 * the scene and records where the log and the clock stood; the log and time helpers count from
 * those two marks. Components and objects are looked up at each use, so they belong to the scene
 * active at that moment, also after a reload.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Core;
using Quorvane.Engine.Effects;
using Quorvane.Phone.Simulation.Ar;

namespace Quorvane.App.Tests.Offsite;

/// <summary>The off-site scene headless, with shortcuts to its components and the log.</summary>
internal sealed class OffsiteScene : IDisposable
{
    public OffsiteScene(bool firstVisit = true, bool mapAvailable = false, TrackingOverride tracking = TrackingOverride.Normal)
    {
        // From the splash, as the app starts: it makes the lifecycle object that restarts AR scenes on resume.
        Host = Shell.ShellFixture.AtLanding();
        // The flags and the tracking state go in before the load, so the scene finds them in place
        // when it starts.
        GlobalVariable.In(Host.Runtime).offsiteFirstTime = firstVisit;
        GlobalVariable.In(Host.Runtime).mapAvailable = mapAvailable;
        Host.Device.Ar.Override = tracking;
        // Marked before the load, so that lines logged while the scene starts are included in
        // Lines and Count.
        Mark = Host.Log.LastIndex;
        Host.Runtime.Scenes.Load(SceneNames.Offsite);
        // The load takes effect in this frame; the start time is read only after it.
        Host.Step();
        Assert.Equal(SceneNames.Offsite, Host.ActiveSceneName);
        StartedAt = Host.Clock.Now;
    }

    public HeadlessHost Host { get; }

    public long Mark { get; }

    public double StartedAt { get; }

    public double SinceStart => Host.Clock.Now - StartedAt;

    public OffsiteManager Manager => Component<OffsiteManager>();

    public ShowTapPopup Popup => Component<ShowTapPopup>();

    public ARSessionListener Listener => Component<ARSessionListener>();

    public TextManager Texts => Component<TextManager>();

    /// <summary>
    /// 1 while the texts are drawn and 0 while they are hidden, as the compositing material has it.
    /// </summary>
    public int RenderText => Listener.compositingMaterial!.Get(OffsiteShaders.RenderText);

    public bool PanelShown => Popup.TapPopupCanvas!.IsLive;

    /// <summary>
    /// Builds a new list at each read, so keep the result when several positions in it are to be
    /// compared.
    /// </summary>
    public List<LogLine> Lines => Host.Log.Since(Mark).ConvertAll(e => new LogLine(e.Text, e.RealTime));

    /// <summary>
    /// Matches the whole text of a line, not a part of it.
    /// </summary>
    public int Count(string text) => Lines.Count(l => l.Text == text);

    public LogLine First(string text) => Lines.First(l => l.Text == text);

    /// <summary>
    /// Includes inactive objects, because the popup and some buttons start out hidden. A missing
    /// component fails here with its type name rather than later as a null reference.
    /// </summary>
    public T Component<T>()
        where T : class => Host.Runtime.Scenes.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>An object of the scene by name, active or not.</summary>
    public SceneObject Object(string name) => FindAny(name) ?? throw new InvalidOperationException($"no object {name}");

    public void Dispose() => Host.Dispose();

    private SceneObject? FindAny(string name)
    {
        foreach (var root in Host.Runtime.Scenes.ActiveScene!.RootObjects)
        {
            if (Find(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first and tests an object before its children, so with duplicate names the
    /// first one met is returned. Inactive objects are not skipped.
    /// </summary>
    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }

        foreach (var child in o.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal readonly record struct LogLine(string Text, double Time);
}
