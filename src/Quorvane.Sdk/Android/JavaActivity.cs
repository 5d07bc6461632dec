namespace Quorvane.Sdk.Android;

/// <summary>The app's Android activity: its package name, and starting other activities through the phone.</summary>
public sealed class JavaActivity
{
    internal JavaActivity(string packageName)
    {
        PackageName = packageName;
    }

    public string PackageName { get; }
}
