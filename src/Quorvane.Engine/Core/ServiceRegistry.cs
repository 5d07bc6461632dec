/*
 * Keeps one service per registered type: Set replaces an earlier entry, and a lookup matches only
 * the exact type given to Set.
 */
namespace Quorvane.Engine.Core;

/// <summary>The platform services of a runtime, by type (location, permissions, video, ...).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Set<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public T? Find<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>()
        where T : class => Find<T>() ?? throw new InvalidOperationException($"the platform provides no {typeof(T).Name}");

    internal IEnumerable<IDisposable> AllDisposables()
    {
        // One object may be registered under several types; Distinct yields it once, so a caller
        // disposes it once.
        foreach (var s in _services.Values.Distinct())
        {
            if (s is IDisposable d)
            {
                yield return d;
            }
        }
    }
}
