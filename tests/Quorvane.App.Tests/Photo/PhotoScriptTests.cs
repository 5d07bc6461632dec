/*
 * Runs the photo commands of automation scripts through HeadlessAutomation and checks the exit
 * code and the printed message. In these tests 0 means that the script passed, 1 that a command
 * failed while running and 2 that the script was refused before it ran. Run writes the given text
 * to a temporary file and plays it on a fresh host; scripts that need a saved photo begin with
 * ToDebugScene, which walks from the landing scene to the debug scene.
 */
using Quorvane.App.Automation;
using Quorvane.App.Hosting;

namespace Quorvane.App.Tests.Photo;

public sealed class PhotoScriptTests
{
    /// <summary>
    /// Each call uses a folder with a new GUID in its name, so tests running side by side do not
    /// share script files. The result is built before the host is disposed, since the using lasts
    /// until the method returns.
    /// </summary>
    private static (int Code, string Output, string Pictures) Run(string script)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvane-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "photo.qscript");
        File.WriteAllText(file, script);
        using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });
        var output = new StringWriter();
        var code = new HeadlessAutomation(host).RunFile(file, output);
        Directory.Delete(folder, true);
        return (code, output.ToString(), host.Host.Gallery.PicturesFolder);
    }

    /// <summary>
    /// A raw string ends without a line break, so whatever is appended has to begin with one;
    /// otherwise its first command would run on from "expect-scene DebugScene 2".
    /// </summary>
    private const string ToDebugScene = """
        expect-scene LandingScene 5
        wait 0.5
        hold Logo 1.6
        tap DebugButton
        expect-scene DebugScene 2
        """;

    [Fact]
    public void A_photo_saved_from_the_debug_scene_is_checked_on_disk_and_the_album_cleared()
    {
        // The first gallery-clear empties the album, so the last one must report exactly the one
        // photo saved in between. The permission line comes before the tap so that no dialog
        // interrupts the save.
        var (code, output, _) = Run(ToDebugScene + """

            permission storage granted
            gallery-clear Quorvane
            tap SavePhotoButton
            expect-photo Quorvane quorvane-offsite-experience.jpg 1080 1920 5
            expect-photo Quorvane quorvane-offsite-experience.jpg
            gallery-clear Quorvane
            quit
            """);
        Assert.True(code == 0, output);
        Assert.Contains("gallery-clear: 1 photos removed from Quorvane", output);
    }

    [Fact]
    public void Clearing_an_album_of_the_users_own_pictures_folder_fails_and_removes_nothing()
    {
        var pictures = Path.Combine(Path.GetTempPath(), "quorvane-own-pictures-" + Guid.NewGuid().ToString("N"));
        var photo = Path.Combine(pictures, "Quorvane", "kept.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(photo)!);
        // Three bytes are enough, as the test only asks whether the file still exists.
        File.WriteAllBytes(photo, [1, 2, 3]);
        var folder = Path.Combine(Path.GetTempPath(), "quorvane-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "clear.qscript");
            File.WriteAllText(file, "gallery-clear Quorvane\n");
            // Being declared inside the try, the host is disposed before the finally block deletes
            // the folder its gallery points to.
            using var host = new HeadlessHost(video: new ScriptedVideo { Length = 0.5 });

            // A window run without --pictures: the gallery writes into the user's own folder.
            host.Runtime.Services.Set(new Quorvane.Phone.Simulation.Gallery.GallerySaver(host.Runtime, host.Device, pictures));
            var output = new StringWriter();
            var code = new HeadlessAutomation(host).RunFile(file, output);

            // Code 1, not 2: the command is well formed and fails only when it runs against this
            // gallery.
            Assert.Equal(1, code);
            Assert.Contains("pictures folder of the run's own", output.ToString(), StringComparison.Ordinal);
            Assert.True(File.Exists(photo), "the user's photo is still there");
        }
        finally
        {
            Directory.Delete(folder, true);
            Directory.Delete(pictures, true);
        }
    }

    /// <summary>
    /// The save gives quorvane-offsite-experience.jpg at 1080 x 1920, so the first row fails on the
    /// size and the second on the name.
    /// </summary>
    [Theory]
    [InlineData("expect-photo Quorvane quorvane-offsite-experience.jpg 720 1280 3", "is 1080 x 1920, not 720 x 1280")]
    [InlineData("expect-photo Quorvane elsewhere.png 1", "no photo 'elsewhere.png' in album 'Quorvane'")]
    public void A_photo_that_is_not_as_expected_fails_the_script_saying_why(string line, string message)
    {
        var (code, output, _) = Run(ToDebugScene + "\npermission storage granted\ntap SavePhotoButton\n" + line + "\n");
        Assert.Equal(1, code);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// The numeric rows lie just outside the accepted range: 10.5 is over the 10 s limit and -1 is
    /// below zero. In the last row U+202E, the right-to-left override, follows the four letters of
    /// "walk" and would make the name display as "walkexe.jpg".
    /// </summary>
    [Theory]
    [InlineData("expect-photo Quorvane", "needs a file name")]
    [InlineData("expect-photo ../etc passwd", "not a plain name")]
    [InlineData("expect-photo Quorvane a.jpg 1080 1920 5 5", "WIDTH HEIGHT together")]
    [InlineData("gallery-clear", "needs an album")]
    [InlineData("gallery-slow 10.5", "a photo takes at most 10 s longer to store")]
    [InlineData("gallery-slow -1", "seconds cannot be negative")]
    [InlineData("expect-photo Quorvane \"walk\u202Egpj.exe\"", "bidirectional control (U+202E at 5)")]
    public void A_malformed_photo_command_is_refused_before_the_run(string line, string message)
    {
        // No ToDebugScene is needed, because the refusal comes before any command is played.
        var (code, output, _) = Run(line + "\n");
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
