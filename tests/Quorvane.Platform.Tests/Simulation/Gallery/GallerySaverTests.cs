using Quorvane.Media.Pictures;
using Quorvane.Phone.Gallery;
using Quorvane.Phone.Permissions;
using Quorvane.Phone.Simulation.Gallery;
using Quorvane.Tests.Shared;

namespace Quorvane.Platform.Tests.Simulation.Gallery;

public sealed class GallerySaverTests
{
    [Theory]
    [InlineData("quorvane-offsite-experience.jpg", "quorvane-offsite-experience.jpg", PictureFormat.Jpeg)]
    [InlineData("STONES.JPEG", "STONES.JPEG", PictureFormat.Jpeg)]
    [InlineData("walk", "walk.png", PictureFormat.Png)]
    [InlineData("walk.png", "walk.png", PictureFormat.Png)]
    [InlineData("walk.gif", "walk.gif.png", PictureFormat.Png)]
    public void The_name_picks_the_format_and_the_file_holds_it(string name, string stored, PictureFormat format)
    {
        using var rig = new GalleryRig();
        var request = rig.Save(GalleryRig.Picture(40, 24), name);
        Assert.Equal(GalleryPermission.Granted, request.Permission);
        Assert.Empty(rig.Reports);  // reported on the main thread, in a later frame

        rig.Finish();

        var path = Path.Combine(rig.Folder, "Quorvane", stored);
        Assert.Equal([(true, path)], rig.Reports);
        Assert.Equal([stored], rig.Files());
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(format == PictureFormat.Jpeg, PictureCodec.IsJpeg(bytes));
        Assert.Equal(format == PictureFormat.Png, PictureCodec.IsPng(bytes));
        Assert.Equal((40, 24, format), PictureCodec.Probe(bytes));
    }

    [Fact]
    public void A_name_already_in_the_album_gets_a_number_and_both_photos_stay()
    {
        using var rig = new GalleryRig();
        var first = GalleryRig.Picture(32, 32);
        var second = GalleryRig.Picture(48, 16);

        rig.Save(first, "STONESHEARTHETIDES.jpg");
        rig.Finish();
        rig.Save(second, "STONESHEARTHETIDES.jpg");
        rig.Save(second, "STONESHEARTHETIDES.jpg");  // two at once must not pick the same number
        rig.Finish();

        Assert.Equal(["STONESHEARTHETIDES (1).jpg", "STONESHEARTHETIDES (2).jpg", "STONESHEARTHETIDES.jpg"], rig.Files());
        Assert.Equal(3, rig.Reports.Select(r => r.Path).Distinct().Count());
        Assert.All(rig.Reports, r => Assert.True(r.Success));
        Assert.Equal((32, 32, PictureFormat.Jpeg), PictureCodec.Probe(File.ReadAllBytes(Path.Combine(rig.Folder, "Quorvane", "STONESHEARTHETIDES.jpg"))));
    }

    [ScratchMountTheory]
    [InlineData("a full disk", GallerySaveFailure.NoSpace, "No space left on device")]
    [InlineData("a read-only disk", GallerySaveFailure.FolderNotWritable, "Read-only file system")]
    [InlineData("an album that is a file", GallerySaveFailure.AlbumNotAFolder, "already exists")]
    [InlineData("a pictures folder that is a file", GallerySaveFailure.AlbumNotAFolder, "Could not find a part of the path")]
    public void A_save_that_cannot_be_stored_reports_false_and_why_and_leaves_nothing(string where, GallerySaveFailure failure, string error)
    {
        // Real file systems of the test's own: 16 KiB cannot hold the photo; a read-only one nothing.
        using var mount = new ScratchMount(16, readOnly: failure == GallerySaveFailure.FolderNotWritable);
        var folder = where switch
        {
            "an album that is a file" or "a pictures folder that is a file" => Path.Combine(mount.Path, "Pictures"),
            _ => mount.Path,
        };
        if (where == "an album that is a file")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Quorvane"), "not an album");
        }
        else if (where == "a pictures folder that is a file")
        {
            File.WriteAllText(folder, "not a folder");
        }

        using var rig = new GalleryRig(folder: folder);
        var request = rig.Save(GalleryRig.Picture(1080, 1920), "walk.jpg");
        rig.Finish();

        Assert.Equal([(false, Path.Combine(rig.Folder, "Quorvane", "walk.jpg"))], rig.Reports);
        Assert.True(request.IsCompleted);
        Assert.Equal(failure, request.Failure);
        Assert.Null(request.Path);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        Assert.Contains(rig.Log.Lines(), l => l.StartsWith("Gallery: 'walk.jpg' in album 'Quorvane' was not saved: ", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(mount.Path, "*", SearchOption.AllDirectories), f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(GallerySaver.PartialSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_held_by_a_folder_or_a_link_to_nothing_is_passed_over_for_the_next_number()
    {
        using var rig = new GalleryRig(before: folder =>
        {
            var album = Path.Combine(folder, "Quorvane");
            Directory.CreateDirectory(Path.Combine(album, "walk.jpg"));
            File.CreateSymbolicLink(Path.Combine(album, "walk (1).jpg"), Path.Combine(folder, "nowhere"));
        });
        rig.Save(GalleryRig.Picture(8, 8), "walk.jpg");
        rig.Finish();

        Assert.Equal([(true, Path.Combine(rig.Folder, "Quorvane", "walk (2).jpg"))], rig.Reports);
        Assert.True(Directory.Exists(Path.Combine(rig.Folder, "Quorvane", "walk.jpg")));
    }

    [Fact]
    public void A_write_cut_short_leaves_no_file_under_the_photos_name_and_keeps_the_earlier_photo()
    {
        using var rig = new GalleryRig();
        rig.Save(GalleryRig.Picture(64, 64), "walk.png");
        rig.Finish();
        var earlier = File.ReadAllBytes(Path.Combine(rig.Folder, "Quorvane", "walk.png"));

        rig.Saver.OpenPartial = path => new CutStream(new FileStream(path, FileMode.CreateNew), after: 100);
        rig.Save(GalleryRig.Picture(64, 64), "walk.png");
        rig.Save(GalleryRig.Picture(64, 64), "cut.jpg");
        rig.Finish();

        Assert.False(rig.Reports[1].Success);
        Assert.False(rig.Reports[2].Success);
        Assert.Equal(["walk.png"], rig.Files());  // no "walk (1).png", no "cut.jpg", no leftover ".part"
        Assert.Equal(earlier, File.ReadAllBytes(Path.Combine(rig.Folder, "Quorvane", "walk.png")));
    }

    [Fact]
    public void The_jpeg_decodes_to_the_captured_pixels_within_jpegs_error()
    {
        using var rig = new GalleryRig();
        var photo = GalleryRig.Picture(1080, 1920);
        rig.Save(photo, "photo.jpg");
        rig.Finish();

        var rgba = PictureCodec.DecodeFile(Path.Combine(rig.Folder, "Quorvane", "photo.jpg"), out var w, out var h);
        Assert.Equal((1080, 1920), (w, h));
        long sum = 0;
        var max = 0;
        for (var y = 0; y < h; y++)
        {
            // The file's rows run from the top; the engine's from the bottom.
            var src = (h - 1 - y) * w * 3;
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var d = Math.Abs(rgba[(((y * w) + x) * 4) + c] - photo.Pixels[src + (x * 3) + c]);
                    sum += d;
                    max = Math.Max(max, d);
                }
            }
        }

        var mean = sum / (double)(w * h * 3);
        Assert.True(mean < 1.5, $"mean error {mean:0.00} per channel");
        Assert.True(max < 24, $"largest error {max}");
    }

    [Fact]
    public void The_permission_is_asked_through_the_dialog_and_a_refusal_stores_nothing()
    {
        using var rig = new GalleryRig(granted: false);
        Assert.Contains(AndroidPermissions.StorageWrite, rig.Device.DeclaredPermissions);

        var refused = rig.Save(GalleryRig.Picture(16, 16), "walk.jpg");
        Assert.False(refused.IsPermissionKnown);
        Assert.Equal(AndroidPermissions.StorageWrite, rig.Device.PendingDialog?.Permission);
        rig.Device.AnswerDialog(allow: false);
        rig.Finish();
        Assert.Equal(GalleryPermission.ShouldAsk, refused.Permission);

        var allowed = rig.Save(GalleryRig.Picture(16, 16), "walk.jpg");
        rig.Device.AnswerDialog(allow: true);
        rig.Finish();
        Assert.Equal(GalleryPermission.Granted, allowed.Permission);
        rig.Finish();

        Assert.Equal(["walk.jpg"], rig.Files());
        Assert.Single(rig.Reports);
    }

    [Fact]
    public void A_permission_refused_for_good_is_denied_at_once_without_a_dialog()
    {
        using var rig = new GalleryRig(granted: false);
        rig.Device.SetPermission(AndroidPermissions.StorageWrite, PermissionState.DeniedPermanently);

        var request = rig.Save(GalleryRig.Picture(16, 16), "walk.jpg");
        rig.Finish();

        Assert.Equal(GalleryPermission.Denied, request.Permission);
        Assert.Null(rig.Device.PendingDialog);
        Assert.Empty(rig.Reports);
        Assert.Empty(rig.Files());
    }

    [Theory]
    [InlineData("", "walk.jpg", "album")]
    [InlineData("Quorvane", "", "file name")]
    [InlineData("Quorvane", "  ", "file name")]
    [InlineData("../elsewhere", "walk.jpg", "album")]
    [InlineData("Quorvane", "../../walk.jpg", "file name")]
    [InlineData("Quorvane", ".hidden.jpg", "file name")]
    public void An_empty_or_unsafe_name_is_refused_with_what_was_wrong(string album, string name, string what)
    {
        using var rig = new GalleryRig();
        var error = Assert.Throws<ArgumentException>(() => rig.Save(GalleryRig.Picture(8, 8), name, album));
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(rig.Folder));
    }

    [Theory]
    [InlineData("Quorvane", "walk\n.jpg", "control character (U+000A at 5)")]
    [InlineData("Quorvane", "walk\u007f.jpg", "control character (U+007F")]
    [InlineData("Quorvane", "walk\u0085.jpg", "control character (U+0085")]
    [InlineData("Quorvane", "walk\0.jpg", "control character (U+0000")]
    [InlineData("Quorvane", "photo\u202Egpj.exe", "bidirectional control (U+202E")]
    [InlineData("Quorvane", "photo\u2066x\u2069.jpg", "bidirectional control (U+2066")]
    [InlineData("Quor\u202Avane", "walk.jpg", "album holds a bidirectional control")]
    [InlineData("Tab\tAlbum", "walk.jpg", "album holds a control character")]
    public void A_name_holding_what_no_file_name_should_is_refused_like_a_slash(string album, string name, string what)
    {
        using var rig = new GalleryRig();
        var error = Assert.Throws<ArgumentException>(() => rig.Save(GalleryRig.Picture(8, 8), name, album));
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(rig.Folder));
    }

    [Fact]
    public void A_name_with_a_lone_surrogate_is_refused()
    {
        // Built here: a test case's text would lose the lone half on its way to the test.
        using var rig = new GalleryRig();
        foreach (var (name, what) in new[] { ("walk" + '\ud800' + ".jpg", "lone surrogate (U+D800 at 5)"), ('\udc00' + "walk.jpg", "lone surrogate (U+DC00 at 1)"), ("walk" + '\udc00' + '\ud800' + ".jpg", "(U+DC00 at 5)") })
        {
            var error = Assert.Throws<ArgumentException>(() => rig.Save(GalleryRig.Picture(8, 8), name));
            Assert.Contains(what, error.Message, StringComparison.Ordinal);
        }

        Assert.False(Directory.Exists(rig.Folder));
    }

    [Theory]
    [InlineData(251, ".jpg")]     // 255 bytes: the longest a file name can be
    [InlineData(237, ".jpg")]     // 241 bytes
    [InlineData(251, ".png")]
    public void A_name_up_to_255_bytes_is_saved_and_its_next_copies_keep_their_number_and_extension(int stemLength, string ext)
    {
        using var rig = new GalleryRig();
        var name = new string('w', stemLength) + ext;
        for (var i = 0; i < 3; i++)
        {
            rig.Save(GalleryRig.Picture(8, 8), name);
            rig.Finish();
        }

        Assert.All(rig.Reports, r => Assert.True(r.Success, r.Path));
        var names = rig.Reports.Select(r => Path.GetFileName(r.Path)).ToList();
        Assert.Equal(name, names[0]);
        Assert.EndsWith(" (1)" + ext, names[1], StringComparison.Ordinal);
        Assert.EndsWith(" (2)" + ext, names[2], StringComparison.Ordinal);
        Assert.All(names, n => Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(n), 1, 255));
        Assert.Equal(names.Order(StringComparer.Ordinal), rig.Files());
    }

    [Fact]
    public void A_long_name_of_many_byte_letters_is_shortened_by_whole_letters_for_its_number()
    {
        // "é" is two bytes and the wave four (a surrogate pair): 2 x 100 + 4 x 12 + 4 = 252 bytes.
        var name = string.Concat(Enumerable.Repeat("é", 100)) + string.Concat(Enumerable.Repeat("\U0001F30A", 12)) + ".jpg";
        var numbered = GallerySaver.Numbered(name, 12);
        Assert.EndsWith("\U0001F30A (12).jpg", numbered, StringComparison.Ordinal);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(numbered), 250, 255);
        Assert.Equal(numbered, System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(numbered)));  // no half letter

        using var rig = new GalleryRig();
        rig.Save(GalleryRig.Picture(8, 8), name);
        rig.Save(GalleryRig.Picture(8, 8), name);
        rig.Finish();
        Assert.All(rig.Reports, r => Assert.True(r.Success, r.Path));
        Assert.Equal(2, rig.Files().Length);
    }

    [Theory]
    [InlineData(252, "", "file name is 256 bytes long in UTF-8; a file name holds at most 255")]
    [InlineData(252, ".jpg", "file name is 256 bytes long")]
    [InlineData(253, "", "is 257 bytes long")]   // stored as a PNG, ".png" appended
    public void A_name_longer_than_a_file_name_can_be_is_refused_before_anything_is_written(int stemLength, string ext, string what)
    {
        using var rig = new GalleryRig();
        var error = Assert.Throws<ArgumentException>(() => rig.Save(GalleryRig.Picture(8, 8), new string('w', stemLength) + ext));
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(rig.Folder));
    }

    [Fact]
    public void A_name_of_letters_emoji_and_other_scripts_is_kept_as_it_is()
    {
        using var rig = new GalleryRig();
        var name = "Hör zu \U0001F30A ضفة النهر.jpg";
        rig.Save(GalleryRig.Picture(8, 8), name);
        rig.Finish();
        Assert.Equal([name], rig.Files());
    }

    [Fact]
    public void Unfinished_files_of_an_earlier_run_are_removed_in_the_first_frame_but_not_one_a_running_write_holds()
    {
        FileStream? held = null;
        string[] left = [".photo-0123456789abcdef.part", ".STONESHEARTHETIDES.jpg.1a2b3c4d.part", ".photo-fedcba9876543210.part"];
        string[] others = ["walk.jpg", ".notes.part", ".photo-tooshort.part", "photo-0123456789abcdef.part", ".photo-0123456789abcdef.part.jpg"];
        using var rig = new GalleryRig(before: folder =>
        {
            foreach (var album in new[] { "Quorvane", "Holidays" })
            {
                Directory.CreateDirectory(Path.Combine(folder, album));
                foreach (var name in left.Concat(others))
                {
                    File.WriteAllText(Path.Combine(folder, album, name), "x");
                }
            }

            // Another instance writing its photo right now: open, with its exclusive lock.
            held = new FileStream(Path.Combine(folder, "Quorvane", left[2]), FileMode.Open, FileAccess.Write, FileShare.None);
        });
        using (held)
        {
            Assert.Equal(left.Concat(others).Order(StringComparer.Ordinal), rig.Files("Holidays"));
            rig.Finish();  // the first frame
            Assert.Equal(others.Append(left[2]).Order(StringComparer.Ordinal), rig.Files());
            Assert.Equal(others.Order(StringComparer.Ordinal), rig.Files("Holidays"));
            Assert.Contains("Gallery: removed 5 unfinished photo file(s) that an earlier run left in " + rig.Folder, rig.Log.Lines());
        }
    }

    [Fact]
    public void At_exit_a_photo_still_being_written_is_finished_and_said_where_it_went()
    {
        using var rig = new GalleryRig();
        rig.Save(GalleryRig.Picture(320, 240), "walk.jpg");

        Assert.True(rig.Saver.FinishBeforeExit(TimeSpan.FromSeconds(20)));

        var path = Path.Combine(rig.Folder, "Quorvane", "walk.jpg");
        Assert.Equal(["walk.jpg"], rig.Files());
        Assert.Contains($"Gallery: 'walk.jpg' in album 'Quorvane' saved before exit as {path}", rig.Log.Lines());
        Assert.Empty(rig.Reports);  // the app has stopped: its handler is not called
        Assert.Equal(0, rig.Saver.SavesInFlight);
    }

    [Fact]
    public void Listing_is_newest_first_and_clearing_empties_the_album()
    {
        using var rig = new GalleryRig();
        rig.Save(GalleryRig.Picture(8, 8), "a.jpg");
        rig.Finish();
        File.SetLastWriteTimeUtc(Path.Combine(rig.Folder, "Quorvane", "a.jpg"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        rig.Save(GalleryRig.Picture(8, 8), "b");
        rig.Finish();

        Assert.Equal(["b.png", "a.jpg"], rig.Saver.Photos("Quorvane").Select(Path.GetFileName));
        Assert.Equal(2, rig.Saver.AllPhotos().Count);
        Assert.Equal(2, rig.Saver.Clear("Quorvane"));
        Assert.Empty(rig.Saver.Photos("Quorvane"));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/v/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/x\"", null)]
    public void The_pictures_folder_comes_from_the_desktops_user_dirs(string line, string? expected) =>
        Assert.Equal(expected, PicturesFolder.FromUserDirs(["XDG_DESKTOP_DIR=\"$HOME/Desktop\"", line], "/home/v"));

    private sealed class CutStream(Stream inner, int after) : Stream
    {
        private int _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var room = Math.Max(0, after - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            if (_written > after)
            {
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
