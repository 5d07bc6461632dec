/*
 * Passes static reads and calls to the bridge by class name, refusing them once the handle is
 * disposed.
 */
namespace Quorvane.Sdk.Android;

/// <summary>A reference to a Java class: its static fields and static methods.</summary>
public sealed class JavaClassHandle : JavaObjectHandle
{
    /// <summary>
    /// Null args make the base only check the class name and construct nothing, so Target stays
    /// null.
    /// </summary>
    public JavaClassHandle(JavaBridge bridge, string className)
        : base(bridge, className, null, null)
    {
    }

    public T ReadStaticField<T>(string fieldName)
    {
        CheckAlive();
        // With T as JavaObjectHandle, Convert counts a new reference that the caller must dispose.
        return Convert<T>(Machine.ReadStaticField(ClassName, fieldName));
    }

    public T InvokeStatic<T>(string methodName, params object?[] args)
    {
        CheckAlive();
        return Convert<T>(Machine.InvokeStatic(ClassName, methodName, Unwrap(args)));
    }

    public void InvokeStatic(string methodName, params object?[] args)
    {
        CheckAlive();
        // The raw result is dropped without Convert, so no reference is counted for it.
        _ = Machine.InvokeStatic(ClassName, methodName, Unwrap(args));
    }
}
