/*
 * Makes photo saves fail on real file systems and compares the texts the overlay shows with the
 * locale tables. The theories put the gallery's pictures folder on a scratch mount and pair each
 * disk state with each default language; the single fact blocks the album with a plain file, then
 * removes it to show that a retry succeeds. Watch is both wait condition and collector: RunUntil
 * calls it first until the overlay appears and then until it goes, while one set gathers the texts
 * seen on the way.
 */
using Quorvane.App.Common.Scripts;
using Quorvane.App.Hosting;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;
using Quorvane.Sdk.Localization;
using Quorvane.Tests.Shared;

namespace Quorvane.App.Tests.Photo;

/// <summary>
/// A save that stores nothing — a full disk, a read-only one, a file where the album should be —
/// is never shown as saved: the overlay says the photo was not saved and why, in the visitor's
/// language, for the same 3 s, and the visitor can try again. Real file systems of the test's own
/// give the real errors (<see cref="ScratchMount"/>).
/// </summary>
public sealed class NotSavedTests
{
    /// <summary>
    /// Keyed by language code. The keys also give Cases its languages, so a locale added to
    /// DefaultLocales is tested without a change here.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Tables =
        LocalizationService.DefaultLocales.ToDictionary(l => l.Code, l => LocaleTable.Load(Path.Combine(ContentLocator.Find(), "locales", l.Code + ".json")));

    /// <summary>
    /// Gives the full product of disks and languages: with two locales, for example, four rows,
    /// "full" for both and then "read-only" for both.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var disk in new[] { "full", "read-only" })
        {
            foreach (var language in Tables.Keys)
            {
                data.Add(disk, language);
            }
        }

        return data;
    }

    [ScratchMountTheory]
    [MemberData(nameof(Cases))]
    public void The_photo_screen_on_a_full_or_read_only_disk_says_not_saved_and_why_and_stays_for_another_try(string disk, string language)
    {
        // Declared before the rig because using declarations are disposed in reverse order: the
        // host is shut down before the mount it writes to goes away.
        using var mount = new ScratchMount(16, readOnly: disk == "read-only");
        using var rig = new PhotoRig(language: language, pictures: mount.Path);
        // With the permission already given, the disk is what makes the save fail, and no dialog
        // holds up the wait for the overlay.
        rig.GrantGallery();
        rig.Open(SceneNames.Video);
        rig.TakePhoto();
        var save = rig.Host.FindComponent<SavePhoto.Scripts.SavePhoto>()!;
        // A set, because Watch adds the same labels again on each check while the overlay is up.
        var shown = new HashSet<string>(StringComparer.Ordinal);

        rig.Host.Tap("SaveButton");
        Assert.True(rig.Host.RunUntil(() => Watch(save.PhotoSaveOverlay!, shown), 10), "the overlay should show");
        var start = rig.Host.Clock.Now;
        // The negated condition goes on collecting until the overlay is hidden, so a text that
        // changed halfway through the 3 s would end up in the set too.
        Assert.True(rig.Host.RunUntil(() => !Watch(save.PhotoSaveOverlay!, shown), 5));

        // The same 3 s, with the back button hidden; then the photo screen again, with both buttons.
        Assert.InRange(rig.Host.Clock.Now - start, 3.0 - 1e-6, 3.0 + (2 * rig.Host.FrameSeconds));
        var table = Tables[language];
        var reason = disk == "full" ? "savephoto.notsaved.nospace" : "savephoto.notsaved.notwritable";
        // A set has no order, so both sides are sorted the same way. Equality also rejects any
        // additional text, not just a missing one.
        Assert.Equal(new[] { table["savephoto.notsaved"], table[reason] }.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(table["savephoto.saved"], shown);
        Assert.True(rig.PhotoScreenOpen);
        Assert.True(save.BackButton!.SceneObject.Active);
        var lines = rig.Host.Log.Lines();
        Assert.Contains("Media save result: False " + Path.Combine(rig.Album, SavePhoto.Scripts.SavePhoto.DefaultFileName), lines);
        // This reads the whole log, so it must come before the second tap, which logs the overlay
        // line again. One of each, in this order, means a single countdown was begun.
        Assert.Equal(["countdownValue: 3", "setting true PhotoSaveOverlay"], lines.Where(l => l is "countdownValue: 3" or "setting true PhotoSaveOverlay"));
        Assert.DoesNotContain("UnloadSceneAsync SavePhotoScene", lines);
        // The search covers all subfolders and names, so a partial or temporary file left by the
        // failed write would be found as well.
        Assert.Empty(Directory.GetFiles(mount.Path, "*", SearchOption.AllDirectories));

        // Another try is taken (and fails the same way, the disk being as it was).
        var mark = rig.Host.Log.LastIndex;
        rig.Host.Tap("SaveButton");
        // Searching from the mark keeps the first attempt's line from satisfying the wait.
        Assert.True(rig.Host.WaitForLog("setting true PhotoSaveOverlay", 10, mark));
        Assert.Contains(rig.Host.Log.Since(mark), e => e.Text.StartsWith("Media save result: False ", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_failure_the_visitor_tries_again_and_the_photo_is_saved_and_the_screen_left()
    {
        using var rig = new PhotoRig();
        rig.GrantGallery();
        // Only the album's parent is created; the file written next takes the album's own path, so
        // no folder can be made there.
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Album)!);
        File.WriteAllText(rig.Album, "a file where the album should be");
        rig.Open(SceneNames.Video);
        rig.TakePhoto();
        var save = rig.Host.FindComponent<SavePhoto.Scripts.SavePhoto>()!;
        var shown = new HashSet<string>(StringComparer.Ordinal);

        rig.Host.Tap("SaveButton");
        Assert.True(rig.Host.RunUntil(() => Watch(save.PhotoSaveOverlay!, shown), 10));
        Assert.True(rig.Host.RunUntil(() => !Watch(save.PhotoSaveOverlay!, shown), 5));
        // The literals are English because the rig's language defaults to "en".
        Assert.Equal(new[] { "Photo not saved", "A file stands where the gallery’s album folder should be. Move it away, then try again." }.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));

        File.Delete(rig.Album);
        // Without this the failure texts would still be in the set and the comparison after the
        // second save would fail.
        shown.Clear();
        rig.Host.Tap("SaveButton");
        Assert.True(rig.Host.RunUntil(() => Watch(save.PhotoSaveOverlay!, shown), 10));
        // Leaving is what sets a successful save apart: after a failed one the photo screen stays
        // open.
        Assert.True(rig.Host.WaitForLog("UnloadSceneAsync SavePhotoScene", 5));
        Assert.Equal(new[] { "Photo saved", "You will find it in your gallery, in the album Quorvane." }.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(rig.Album, SavePhoto.Scripts.SavePhoto.DefaultFileName)));
        Assert.True(rig.Host.RunUntil(() => !rig.PhotoScreenOpen, 5));
        // One return after two saves: the failed attempt did not send the visitor back to the
        // video.
        Assert.Equal(1, rig.Host.FindComponent<FakeVideoController>()!.Returns);
    }

    [ScratchMountTheory]
    [MemberData(nameof(Cases))]
    public void The_debug_scenes_direct_save_on_a_full_or_read_only_disk_says_not_saved_and_why(string disk, string language)
    {
        using var mount = new ScratchMount(16, readOnly: disk == "read-only");
        using var rig = new PhotoRig(language: language, pictures: mount.Path);
        rig.GrantGallery();
        rig.Open(SceneNames.Debug);
        var manager = rig.Host.FindComponent<ScreenshotManager>()!;
        var shown = new HashSet<string>(StringComparer.Ordinal);
        var mark = rig.Host.Log.LastIndex;

        rig.Host.Tap("SavePhotoButton");
        Assert.True(rig.Host.RunUntil(() => Watch(manager.PhotoSaveOverlay!, shown), 10));
        Assert.True(rig.Host.RunUntil(() => !Watch(manager.PhotoSaveOverlay!, shown), 5));

        var table = Tables[language];
        var reason = disk == "full" ? "savephoto.notsaved.nospace" : "savephoto.notsaved.notwritable";
        Assert.Equal(new[] { table["savephoto.notsaved"], table[reason] }.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
        var lines = rig.Host.Log.Since(mark).ConvertAll(e => e.Text);
        string[] expected = ["countdownValue: 3", "setting true PhotoSaveOverlay", "countdownValue: 2", "countdownValue: 1", "countdownValue: 0", "setting false PhotoSaveOverlay"];
        // These are the same countdown lines a successful save logs in this scene, so a failure
        // changes the texts but neither the steps nor their order.
        Assert.Equal(expected, lines.Where(expected.Contains));
        Assert.Contains(lines, l => l.StartsWith("Media save result: False ", StringComparison.Ordinal));
        Assert.True(rig.Host.Find("SavePhotoButton")!.IsLive);  // there for another try
    }

    /// <summary>Adds the texts the overlay shows now to <paramref name="shown"/>; true while it is shown.</summary>
    private static bool Watch(SceneObject overlay, HashSet<string> shown)
    {
        // Returning before the labels are read keeps texts of a hidden overlay out of the set.
        if (!overlay.IsLive)
        {
            return false;
        }

        var labels = new List<TextLabel>();
        overlay.FindAllBelow(labels);
        foreach (var label in labels)
        {
            // Labels that are switched off or empty are passed over, so the set holds only what
            // the overlay is showing.
            if (label.SceneObject.IsLive && label.Text.Length > 0)
            {
                shown.Add(label.Text);
            }
        }

        return true;
    }
}
