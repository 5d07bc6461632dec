using Quorvane.App.Common.Scripts;
using Quorvane.Engine.Logging;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// An AR event without arguments whose handlers the scene binds (the AR camera's tracking start).
/// Handlers run in the order they were added; one that fails is logged and the others still run.
/// </summary>
public sealed class ArEvent
{
    private readonly SceneEvent _event;

    public ArEvent(string name)
    {
        _event = new SceneEvent(name);
    }

    public int SubscriberCount => _event.SubscriberCount;

    public void Subscribe(Action listener) => _event.Subscribe(listener);

    public void Unsubscribe(Action listener) => _event.Unsubscribe(listener);

    public void Invoke(DebugLog log) => _event.Invoke(log);
}
