namespace Quorvane.Sdk.Android;

/// <summary>
/// A reference to a Java object across the Android bridge. Calls go to the phone's Java side;
/// an object returned by a call is a new reference that the caller releases too. Dispose
/// releases the reference; a released reference can no longer be used.
/// </summary>
public class JavaObjectHandle : IDisposable
{
    private readonly JavaBridge _vm;
    private bool _released;

    /// <summary>Constructs a Java object of the class with these constructor arguments, on the phone's Java side behind <paramref name="bridge"/>.</summary>
    public JavaObjectHandle(JavaBridge bridge, string className, params object?[] args)
        : this(bridge, className, null, args)
    {
    }

    internal JavaObjectHandle(JavaBridge vm, object target)
    {
        _vm = vm;
        Target = target;
        ClassName = JavaBridge.ClassOf(target);
        _vm.AddReference();
    }

    private protected JavaObjectHandle(JavaBridge vm, string className, object? target, object?[]? args)
    {
        _vm = vm;
        ClassName = className;
        Target = target ?? (args is null ? null : vm.New(className, Unwrap(args)));
        if (args is null)
        {
            vm.CheckClass(className);
        }

        _vm.AddReference();
    }

    public string ClassName { get; }

    /// <summary>The Java object itself (null for a class reference).</summary>
    internal object? Target { get; }

    private protected JavaBridge Machine => _vm;

    public void Invoke(string methodName, params object?[] args) => _ = CallRaw(methodName, args);

    public T Invoke<T>(string methodName, params object?[] args) => Convert<T>(CallRaw(methodName, args));

    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _vm.ReleaseReference();
        GC.SuppressFinalize(this);
    }

    private protected static object?[] Unwrap(object?[] args)
    {
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            result[i] = args[i] is JavaObjectHandle o ? o.CheckedTarget() : args[i];
        }

        return result;
    }

    private protected T Convert<T>(object? value)
    {
        if (value is null)
        {
            return default!;
        }

        if (typeof(T) == typeof(JavaObjectHandle))
        {
            return (T)(object)new JavaObjectHandle(_vm, value);
        }

        if (value is T t)
        {
            return t;
        }

        throw new JavaCallException($"java.lang.ClassCastException: {JavaBridge.ClassOf(value)} cannot be read as {typeof(T).Name}");
    }

    private protected void CheckAlive()
    {
        if (_released)
        {
            throw new ObjectDisposedException(ClassName, "the Java reference has been released");
        }
    }

    private object CheckedTarget()
    {
        CheckAlive();
        return Target ?? throw new JavaCallException($"java.lang.IllegalArgumentException: {ClassName} is a class, not an object");
    }

    private object? CallRaw(string methodName, object?[] args)
    {
        var target = CheckedTarget();
        return _vm.Invoke(target, methodName, Unwrap(args));
    }
}
