/*
 * Sorts both key-name lists ordinally and compares them whole, so a name missing, extra or
 * repeated on one side fails.
 */
using Quorvane.App.Automation;
using Quorvane.Desktop.Input;

namespace Quorvane.Desktop.Tests;

public sealed class ScriptKeyNamesTests
{
    [Fact]
    public void Scripts_accept_exactly_the_key_names_the_window_reports()
    {
        Assert.Equal(KeyNames.All.Select(k => k.Name).Order(StringComparer.Ordinal), ScriptKeys.Names.Order(StringComparer.Ordinal));
    }
}
