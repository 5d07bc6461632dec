namespace Quorvane.Desktop.Tests;

/// <summary>Tests that open the window in this process: Raylib has one window per process, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
