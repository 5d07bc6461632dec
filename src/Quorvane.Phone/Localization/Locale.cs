namespace Quorvane.Phone.Localization;

/// <summary>A locale of the app: its code ("eu") and its name as the localization service lists it ("Basque (eu)").</summary>
public sealed record Locale(string Code, string Name)
{
    public override string ToString() => Name;
}
