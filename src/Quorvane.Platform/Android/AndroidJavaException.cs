namespace Quorvane.Platform.Android;

/// <summary>A Java exception raised across the bridge; the message starts with the Java class name, as Android prints it.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException()
    {
    }

    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
