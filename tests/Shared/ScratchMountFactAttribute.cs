namespace Quorvane.Tests.Shared;

/// <summary>A test on a <see cref="ScratchMount"/>: skipped, saying why, where none can be made.</summary>
public sealed class ScratchMountFactAttribute : FactAttribute
{
    public ScratchMountFactAttribute()
    {
        if (ScratchMount.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
