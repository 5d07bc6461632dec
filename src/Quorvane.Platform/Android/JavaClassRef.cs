/*
 * Reaches a Java class's static members by name through the inherited Machine: each access first
 * checks that the reference is alive, and calls unwrap their arguments before passing them on.
 */
namespace Quorvane.Platform.Android;

/// <summary>A reference to a Java class: its static fields and static methods.</summary>
public sealed class JavaClassRef : JavaObjectRef
{
    public JavaClassRef(string className)
        : base(Vm(), className, null, null)
    {
    }

    public T GetStatic<T>(string fieldName)
    {
        CheckAlive();
        return Convert<T>(Machine.GetStatic(ClassName, fieldName));
    }

    public T CallStatic<T>(string methodName, params object?[] args)
    {
        CheckAlive();
        return Convert<T>(Machine.CallStatic(ClassName, methodName, Unwrap(args)));
    }

    /// <summary>
    /// Discards the result without converting it, so the caller needs no T.
    /// </summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        CheckAlive();
        _ = Machine.CallStatic(ClassName, methodName, Unwrap(args));
    }
}
