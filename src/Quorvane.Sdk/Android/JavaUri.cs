namespace Quorvane.Sdk.Android;

/// <summary>An android.net.Uri built from parts: scheme, scheme-specific part, optional fragment.</summary>
public sealed record JavaUri(string Scheme, string SchemeSpecificPart, string? Fragment)
{
    public override string ToString() => Scheme + ":" + SchemeSpecificPart + (Fragment is null ? "" : "#" + Fragment);
}
