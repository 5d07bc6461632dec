namespace Quorvane.Sdk.Android;

/// <summary>An android.content.Intent: action, data, categories and flags.</summary>
public sealed class JavaIntent
{
    public const int FlagActivityNewTask = 0x10000000;

    public string? Action { get; set; }

    public JavaUri? Data { get; set; }

    public List<string> Categories { get; } = [];

    public int Flags { get; set; }
}
