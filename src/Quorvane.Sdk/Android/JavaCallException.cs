namespace Quorvane.Sdk.Android;

/// <summary>A Java exception raised across the bridge; the message starts with the Java class name, as Android prints it.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException()
    {
    }

    public JavaCallException(string message)
        : base(message)
    {
    }

    public JavaCallException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
