namespace Quorvane.Phone.Localization;

/// <summary>The localization service's start-up, which a sequence waits for (it completes on the main thread).</summary>
public sealed class LocalizationInitialization
{
    public bool IsComplete { get; private set; }

    /// <summary>The problems found while loading (a missing or broken table), one message each.</summary>
    public IReadOnlyList<string> Errors { get; private set; } = [];

    public event Action? Completed;

    /// <summary>Ends the start-up with the problems it found (none: an empty list); called once, by the service.</summary>
    public void Complete(IReadOnlyList<string> errors)
    {
        Errors = errors;
        IsComplete = true;
        Completed?.Invoke();
    }
}
