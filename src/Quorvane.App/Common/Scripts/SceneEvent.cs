using Quorvane.Engine.Logging;

namespace Quorvane.App.Common.Scripts;

/// <summary>
/// An event of a component whose listeners the scene binds when it is built (a button's click, a
/// popup's end). Listeners run in the order they were added. One that throws is logged and the
/// others still run, so a faulty listener cannot stop the flow that raised the event (a scene
/// change, a popup closing).
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = [];

    /// <summary>The name used in the log when a listener fails.</summary>
    public string Name { get; }

    public SceneEvent(string name)
    {
        Name = name;
    }

    public int SubscriberCount => _listeners.Count;

    public void Subscribe(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void Unsubscribe(Action listener) => _listeners.Remove(listener);

    public void UnsubscribeAll() => _listeners.Clear();

    /// <summary>Runs the listeners; one that fails is written to <paramref name="log"/>, the raising component's.</summary>
    public void Invoke(DebugLog log)
    {
        // A listener may add or remove listeners; this raise goes to those bound when it began.
        var listeners = _listeners.ToArray();
        foreach (var listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"{Name}: a listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
