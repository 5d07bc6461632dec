namespace Quorvane.Sdk.Map;

/// <summary>The colours and sizes the map's vector data (the site and the town round it) is drawn with.</summary>
public sealed class MapStyle
{
    public static MapStyle Default { get; } = new();

    public MapColor Background { get; init; } = MapColor.FromHex("#ECE7DA");

    public MapColor Lawn { get; init; } = MapColor.FromHex("#BCD69B");

    /// <summary>Farmland whose "crop" the style does not know (or that names none).</summary>
    public MapColor Field { get; init; } = MapColor.FromHex("#E2E4C3");

    /// <summary>Field colour by the "crop" a field names; others get <see cref="Field"/>.</summary>
    public IReadOnlyDictionary<string, MapColor> FieldColours { get; init; } = new Dictionary<string, MapColor>(StringComparer.Ordinal)
    {
        ["wheat"] = MapColor.FromHex("#EAE1B6"),
        ["meadow"] = MapColor.FromHex("#D5E2AF"),
        ["rapeseed"] = MapColor.FromHex("#EBE6A6"),
        ["fallow"] = MapColor.FromHex("#E3D9C3"),
        ["vines"] = MapColor.FromHex("#D9DDB4"),
    };

    public MapColor Wood { get; init; } = MapColor.FromHex("#A8C98B");

    public MapColor WoodEdge { get; init; } = MapColor.FromHex("#88AE6F");

    /// <summary>The ground of a town block, between its streets and under its houses.</summary>
    public MapColor Block { get; init; } = MapColor.FromHex("#E4DDD0");

    /// <summary>A paved square or forecourt.</summary>
    public MapColor Square { get; init; } = MapColor.FromHex("#F1EBDD");

    public MapColor Street { get; init; } = MapColor.FromHex("#FFFFFF");

    /// <summary>Streets with "main": true.</summary>
    public MapColor MainStreet { get; init; } = MapColor.FromHex("#F7E3AE");

    public MapColor StreetEdge { get; init; } = MapColor.FromHex("#C3B499");

    public MapColor Water { get; init; } = MapColor.FromHex("#8FC6E6");

    public MapColor WaterEdge { get; init; } = MapColor.FromHex("#6FA9CC");

    public MapColor Path { get; init; } = MapColor.FromHex("#F8F2E2");

    public MapColor PathEdge { get; init; } = MapColor.FromHex("#CDBF9F");

    public MapColor Bridge { get; init; } = MapColor.FromHex("#B98B5B");

    public MapColor Building { get; init; } = MapColor.FromHex("#D3CABB");

    /// <summary>The colour of buildings that carry <see cref="HighlightFlag"/>.</summary>
    public MapColor HighlightedBuilding { get; init; } = MapColor.FromHex("#E0915F");

    /// <summary>
    /// The feature flag that marks buildings drawn in <see cref="HighlightedBuilding"/> (the site
    /// decides which, for example its main building); none highlights nothing.
    /// </summary>
    public string? HighlightFlag { get; init; }

    public MapColor BuildingEdge { get; init; } = MapColor.FromHex("#8E8271");

    public MapColor Tree { get; init; } = MapColor.FromHex("#76A65E");

    public MapColor TreeEdge { get; init; } = MapColor.FromHex("#557F43");

    /// <summary>Width of a path (or street) that gives none, ground metres.</summary>
    public double DefaultPathWidth { get; init; } = 2.5;

    /// <summary>Crown radius by the "species" of a tree, ground metres; others get <see cref="DefaultTreeRadius"/>.</summary>
    public IReadOnlyDictionary<string, double> TreeRadius { get; init; } = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["willow"] = 5.5,
        ["oak"] = 6.5,
        ["pear"] = 3.0,
    };

    public double DefaultTreeRadius { get; init; } = 4.0;

    /// <summary>Width of the edges drawn round water, paths and buildings, ground metres (at least a pixel).</summary>
    public double EdgeWidth { get; init; } = 0.6;

    /// <summary>A short text that changes whenever the drawing changes, for keys of cached tiles.</summary>
    public string Version { get; init; } = "style-2";
}
