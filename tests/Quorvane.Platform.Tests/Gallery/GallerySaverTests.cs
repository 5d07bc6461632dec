/*
 * Checks that pictures are stored in a gallery album under the right name and format, that failed
 * or refused saves leave nothing behind, and that albums can be listed and cleared. Each test
 * works in a GalleryRig with its own folder: Save only starts the work, and Finish must run before
 * the files and Reports are read. Permission tests also answer the simulated device's dialog
 * between the two calls. CutStream stands in for the output file to make a write fail part way.
 */
using Quorvane.Platform.Android;
using Quorvane.Platform.Gallery;

namespace Quorvane.Platform.Tests.Gallery;

public sealed class GallerySaverTests
{
    /// <summary>
    /// The extension is matched without regard to case, and .jpg and .jpeg give JPEG. Other names
    /// become PNG, with .png added unless it is there: walk.gif turns into walk.gif.png.
    /// </summary>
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
        // The format is read from the stored bytes, so a PNG saved under a .jpg name would be
        // caught.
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

        // The expected order is ordinal: the space before the number sorts ahead of the dot, which
        // puts the unnumbered file last.
        Assert.Equal(["STONESHEARTHETIDES (1).jpg", "STONESHEARTHETIDES (2).jpg", "STONESHEARTHETIDES.jpg"], rig.Files());
        Assert.Equal(3, rig.Reports.Select(r => r.Path).Distinct().Count());
        Assert.All(rig.Reports, r => Assert.True(r.Success));
        // The first picture was 32 by 32 and the later ones 48 by 16, so the size shows that it
        // was not overwritten.
        Assert.Equal((32, 32, PictureFormat.Jpeg), PictureCodec.Probe(File.ReadAllBytes(Path.Combine(rig.Folder, "Quorvane", "STONESHEARTHETIDES.jpg"))));
    }

    [Fact]
    public void A_write_cut_short_leaves_no_file_under_the_photos_name_and_keeps_the_earlier_photo()
    {
        using var rig = new GalleryRig();
        rig.Save(GalleryRig.Picture(64, 64), "walk.png");
        rig.Finish();
        var earlier = File.ReadAllBytes(Path.Combine(rig.Folder, "Quorvane", "walk.png"));

        // From here on each output file breaks after 100 bytes. The encoded pictures must be
        // longer than that, or the saves would succeed. CreateNew also fails if the partial file
        // already exists.
        rig.Saver.OpenPartial = path => new CutStream(new FileStream(path, FileMode.CreateNew), after: 100);
        rig.Save(GalleryRig.Picture(64, 64), "walk.png");
        rig.Save(GalleryRig.Picture(64, 64), "cut.jpg");
        rig.Finish();

        // Reports[0] belongs to the first save, which succeeded.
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
                    // The decoded data has four bytes per pixel and the photo three, hence the two
                    // strides; the decoded alpha is left out of the comparison.
                    var d = Math.Abs(rgba[(((y * w) + x) * 4) + c] - photo.Pixels[src + (x * 3) + c]);
                    sum += d;
                    max = Math.Max(max, d);
                }
            }
        }

        var mean = sum / (double)(w * h * 3);
        Assert.True(mean < 1.5, $"mean error {mean:0.00} per channel");
        // The mean alone would miss a local fault: one 8 by 8 block wrong by 255 in all channels
        // adds only about 0.008 to it.
        Assert.True(max < 24, $"largest error {max}");
    }

    [Fact]
    public void The_permission_is_asked_through_the_dialog_and_a_refusal_stores_nothing()
    {
        using var rig = new GalleryRig(granted: false);
        Assert.Contains(Permission.ExternalStorageWrite, rig.Device.DeclaredPermissions);

        var refused = rig.Save(GalleryRig.Picture(16, 16), "walk.jpg");
        // The result stays open while the dialog is showing, so the permission may be read only
        // after an answer.
        Assert.False(refused.IsPermissionKnown);
        Assert.Equal(Permission.ExternalStorageWrite, rig.Device.PendingDialog?.Permission);
        rig.Device.AnswerDialog(allow: false);
        rig.Finish();
        // A single refusal leaves room to ask again, unlike a permanent one, which gives Denied.
        // The next save therefore brings up a new dialog.
        Assert.Equal(GalleryPermission.ShouldAsk, refused.Permission);

        var allowed = rig.Save(GalleryRig.Picture(16, 16), "walk.jpg");
        rig.Device.AnswerDialog(allow: true);
        rig.Finish();
        Assert.Equal(GalleryPermission.Granted, allowed.Permission);
        // The photo is checked only after a second Finish, as storing it cannot begin until the
        // permission has been answered.
        rig.Finish();

        Assert.Equal(["walk.jpg"], rig.Files());
        // The one report is for the allowed save; a refused request shows its outcome in
        // Permission and sends no report.
        Assert.Single(rig.Reports);
    }

    [Fact]
    public void A_permission_refused_for_good_is_denied_at_once_without_a_dialog()
    {
        using var rig = new GalleryRig(granted: false);
        // With this state there is no dialog to answer, so the request must settle by itself.
        rig.Device.SetPermission(Permission.ExternalStorageWrite, PermissionState.DeniedPermanently);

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
        // The names are checked within the call to Save, so the error reaches the caller directly
        // and not through a report.
        var error = Assert.Throws<ArgumentException>(() => rig.Save(GalleryRig.Picture(8, 8), name, album));
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
        // Not even the gallery folder may exist, which shows that the check comes before anything
        // is created.
        Assert.False(Directory.Exists(rig.Folder));
    }

    [Fact]
    public void Listing_is_newest_first_and_clearing_empties_the_album()
    {
        using var rig = new GalleryRig();
        rig.Save(GalleryRig.Picture(8, 8), "a.jpg");
        rig.Finish();
        // Two saves this close together could share a write time. The first photo gets a fixed
        // one, which must lie before the moment the test runs, so that the order is certain.
        File.SetLastWriteTimeUtc(Path.Combine(rig.Folder, "Quorvane", "a.jpg"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        rig.Save(GalleryRig.Picture(8, 8), "b");
        rig.Finish();

        Assert.Equal(["b.png", "a.jpg"], rig.Saver.Photos("Quorvane").Select(Path.GetFileName));
        Assert.Equal(2, rig.Saver.AllPhotos().Count);
        // Clear returns the number of photos it removed.
        Assert.Equal(2, rig.Saver.Clear("Quorvane"));
        Assert.Empty(rig.Saver.Photos("Quorvane"));
    }

    /// <summary>
    /// $HOME is replaced by the given home folder and an absolute path is taken as it is. An entry
    /// that names the home folder itself counts as unset, and a commented line is ignored.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/v/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/x\"", null)]
    public void The_pictures_folder_comes_from_the_desktops_user_dirs(string line, string? expected) =>
        Assert.Equal(expected, PicturesFolder.FromUserDirs(["XDG_DESKTOP_DIR=\"$HOME/Desktop\"", line], "/home/v"));

    /// <summary>
    /// Passes on the first bytes, up to the given number, and then fails like a full disk, so that
    /// a real partial file is left to clean up. It owns the inner stream and closes it on disposal.
    /// </summary>
    private sealed class CutStream(Stream inner, int after) : Stream
    {
        /// <summary>
        /// Counts the bytes offered, including those beyond the limit that were not passed on.
        /// </summary>
        private int _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 100, writes of 60 and 70 bytes store 60 and then 40, and the second
            // one throws as the count reaches 130. Any later write finds a room of -30, raised to
            // 0, stores nothing and throws again.
            var room = Math.Max(0, after - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            // Exactly reaching the limit is still a success; only the first byte beyond it fails.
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
                // Closes the underlying file, so that no open handle stands in the way of deleting
                // it after the failure.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
