namespace Quorvane.Tests.Shared;

/// <summary>A table of tests on a <see cref="ScratchMount"/>: skipped, saying why, where none can be made.</summary>
public sealed class ScratchMountTheoryAttribute : TheoryAttribute
{
    public ScratchMountTheoryAttribute()
    {
        if (ScratchMount.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
