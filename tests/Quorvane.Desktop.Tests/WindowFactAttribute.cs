namespace Quorvane.Desktop.Tests;

/// <summary>A test that opens the real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY: the window tests run under Xvfb (scripts/test.sh starts them with xvfb-run)";
        }
    }
}
