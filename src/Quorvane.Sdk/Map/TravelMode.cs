namespace Quorvane.Sdk.Map;

/// <summary>How a route is travelled. The site's router knows only footpaths.</summary>
public enum TravelMode
{
    Walking,
}
