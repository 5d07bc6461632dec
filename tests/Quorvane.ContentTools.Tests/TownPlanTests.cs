/*
 * Checks TownPlan.Generate against the site folder twice: its text must equal the committed
 * town.geojson exactly, and the river it continues beyond the site must share corner points with
 * the site's own river polygon.
 */
using System.Text.Json;
using Quorvane.ContentTools.Town;

namespace Quorvane.ContentTools.Tests;

public sealed class TownPlanTests
{
    private static readonly string Site = Path.Combine(Repository.Content, "site");

    [Fact]
    public void The_committed_town_is_what_the_generator_makes_from_the_site()
    {
        var made = TownPlan.Generate(Site);

        // Byte for byte: the town is regenerated, never edited by hand (scripts/make-town.sh).
        var committed = File.ReadAllText(Path.Combine(Site, "town.geojson"));
        Assert.True(made == committed, "content/site/town.geojson differs from what scripts/make-town.sh makes; run it and commit the result");
    }

    [Fact]
    public void The_river_of_the_town_starts_on_the_ends_of_the_sites_river()
    {
        using var water = JsonDocument.Parse(File.ReadAllText(Path.Combine(Site, "water.json")));
        var river = water.RootElement.GetProperty("riverPoly").EnumerateArray().Select(e => e.GetString()!).ToList();
        using var town = JsonDocument.Parse(TownPlan.Generate(Site));
        // GeoJSON puts longitude first, so each point of the outer ring is swapped and printed
        // with six decimals to match the strings of riverPoly: [14.5, 50.25] becomes "50.250000,
        // 14.500000". The comparison is on text, so the number of decimals matters. Feature order
        // is kept, so the upstream reach has to come first in the generated file.
        var reaches = town.RootElement.GetProperty("features").EnumerateArray()
            .Where(f => f.GetProperty("properties").GetProperty("kind").GetString() == "water" && f.GetProperty("properties").GetProperty("name").GetString()!.StartsWith("river", StringComparison.Ordinal))
            .Select(f => f.GetProperty("geometry").GetProperty("coordinates")[0].EnumerateArray().Select(p => $"{p[1].GetDouble():F6}, {p[0].GetDouble():F6}").ToList())
            .ToList();

        // Upstream holds the west end's two vertices (0 and 9), downstream the east end's (5 and 6).
        Assert.Equal(2, reaches.Count);
        Assert.Contains(river[0], reaches[0]);
        Assert.Contains(river[9], reaches[0]);
        Assert.Contains(river[5], reaches[1]);
        Assert.Contains(river[6], reaches[1]);
    }
}
