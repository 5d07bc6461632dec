namespace Quorvane.Phone.Ar;

/// <summary>One picture the app asks the AR framework to look for.</summary>
/// <param name="Name">The reference image name the events carry.</param>
/// <param name="PicturePath">The picture file (for the panel and the docs; recognition goes by name).</param>
/// <param name="Width">The printed width in metres the app expects.</param>
public sealed record ReferenceMarker(string Name, string? PicturePath = null, float Width = 0.3f);
