/*
 * Reads the media script as text, takes file name and title from each table row with a regex, and
 * compares them with the outdoor POIs of the loaded site and with the files in content/videos.
 */
using System.Text.RegularExpressions;
using Quorvane.App.Tests.Map;

namespace Quorvane.App.Tests.Site;

/// <summary>Each POI's sample video is made with that POI's title: the generator's table agrees with pois.json.</summary>
public sealed partial class SampleVideoTests
{
    [Fact]
    public void The_media_script_titles_each_video_with_the_poi_that_names_it()
    {
        var script = File.ReadAllText(Path.Combine(SiteFolder.Content(), "..", "..", "scripts", "make-media.sh"));
        var table = Row().Matches(script).ToDictionary(m => m.Groups["file"].Value, m => m.Groups["title"].Value);

        var outdoor = MapScene.Site.Pois.Where(p => !p.IsAtrium).ToList();
        // Equal counts together with the lookups below also catch a row that no POI names.
        Assert.Equal(outdoor.Count, table.Count);
        foreach (var poi in outdoor)
        {
            Assert.True(table.TryGetValue(poi.Video, out var title), $"make-media.sh makes no {poi.Video} for {poi.Name}");
            Assert.Equal(poi.Title, title);
            Assert.True(File.Exists(Path.Combine(SiteFolder.Content(), "..", "videos", poi.Video)), $"content/videos/{poi.Video} is missing");
        }
    }

    /// <summary>
    /// The title ends at the second bar; Multiline lets ^ match at the start of each row.
    /// </summary>
    [GeneratedRegex("^\\s*\"(?<file>[^\"|]+\\.mp4)\\|(?<title>[^|]+)\\|", RegexOptions.Multiline)]
    private static partial Regex Row();
}
