namespace Quorvane.Engine.Core;

/// <summary>
/// Records that live as long as the app's process: created on first use, never replaced. They
/// belong to the runtime, so a new runtime (a cold start, or a new test) starts from fresh records.
/// </summary>
public sealed class ProcessGlobals
{
    private readonly Dictionary<Type, object> _records = [];

    public T GetOrCreate<T>(Func<T> create)
        where T : class
    {
        if (!_records.TryGetValue(typeof(T), out var r))
        {
            r = create();
            _records[typeof(T)] = r;
        }

        return (T)r;
    }
}
