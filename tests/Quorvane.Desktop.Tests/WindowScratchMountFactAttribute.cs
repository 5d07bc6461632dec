using Quorvane.Tests.Shared;

namespace Quorvane.Desktop.Tests;

/// <summary>A window test on a <see cref="ScratchMount"/>: skipped, saying why, without a display or where no scratch mount can be made.</summary>
public sealed class WindowScratchMountFactAttribute : FactAttribute
{
    public WindowScratchMountFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip ?? ScratchMount.Unavailable;
    }
}
