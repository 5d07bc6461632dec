using System.Diagnostics;
using System.Globalization;
using Quorvane.Phone.Simulation.Gallery;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// The phone's gallery: the photos of every album as thumbnails, newest first; a click opens one in
/// the desktop's picture viewer. Where no viewer can be started (no xdg-open, or it finds no
/// application), the section says where the photo is, its whole path over as many lines as it
/// takes, with a button that copies the path. The list is read again when a save completes and
/// every few seconds (photos may also be removed by hand).
/// </summary>
internal sealed class GallerySection : IPanelSection
{
    public const int Columns = 3;
    private const int RefreshFrames = 120;
    private const int MaxShown = 24;

    private readonly GallerySaver _gallery;
    private readonly Func<string, Task<int>> _open;
    private readonly Action<string> _copy;
    private IReadOnlyList<string> _photos = [];
    private int _framesSinceRefresh = RefreshFrames;
    private string? _note;
    private (string Path, Task<int> Viewer)? _opening;

    /// <param name="gallery">The gallery whose photos are shown.</param>
    /// <param name="open">Starts the viewer on a photo; its task ends with the viewer's exit code (0: it opened). Default: xdg-open.</param>
    /// <param name="copy">Puts a text on the clipboard. Default: the window's clipboard.</param>
    public GallerySection(GallerySaver gallery, Func<string, Task<int>>? open = null, Action<string>? copy = null)
    {
        _gallery = gallery;
        _open = open ?? OpenWithViewer;
        _copy = copy ?? (text => Raylib_cs.Raylib.SetClipboardText(text));
        gallery.PhotosChanged += () => _framesSinceRefresh = RefreshFrames;
    }

    public string Title => "Gallery";


    public PanelPlace Place => PanelPlace.Gallery;

    public IReadOnlyList<string> Photos => _photos;

    /// <summary>The photo the viewer could not show, whose path the section shows instead; null when none.</summary>
    public string? NotOpened { get; private set; }

    /// <summary>
    /// Opens a file with the desktop's default application through xdg-open, started directly (no
    /// shell sees the path); the task ends with its exit code (xdg-open returns once the viewer has
    /// the file, non-zero when it found none). Throws when xdg-open cannot be started at all.
    /// </summary>
    public static Task<int> OpenWithViewer(string path)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, CreateNoWindow = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(path);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("xdg-open did not start");
        return Exited(process);

        static async Task<int> Exited(Process process)
        {
            using (process)
            {
                // Its messages are not the panel's: read and dropped, so it never blocks on a full pipe.
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync().ConfigureAwait(false);
                await Task.WhenAll(output, errors).ConfigureAwait(false);
                return process.ExitCode;
            }
        }
    }

    public void Refresh()
    {
        _framesSinceRefresh = 0;
        try
        {
            _photos = _gallery.AllPhotos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _note = "The pictures folder cannot be read: " + e.Message;
        }
    }

    public void Draw(PanelUi ui)
    {
        if (++_framesSinceRefresh >= RefreshFrames)
        {
            Refresh();
        }

        if (_opening is { Viewer.IsCompleted: true } opening)
        {
            _opening = null;
            if (!opening.Viewer.IsCompletedSuccessfully || opening.Viewer.Result != 0)
            {
                var why = opening.Viewer.IsCompletedSuccessfully ? $"xdg-open found no viewer for it (exit code {opening.Viewer.Result.ToString(CultureInfo.InvariantCulture)})" : opening.Viewer.Exception!.GetBaseException().Message;
                NotViewed(opening.Path, why);
            }
        }

        ui.WrappedText(_gallery.PicturesFolder, PanelTheme.Dim);
        ui.Readout("Photos", _photos.Count.ToString(CultureInfo.InvariantCulture));
        if (_photos.Count == 0)
        {
            ui.Text("No photos yet: take one in an experience and save it.", PanelTheme.Dim);
        }

        ui.BeginColumns(Columns);
        var shown = Math.Min(_photos.Count, MaxShown);
        for (var i = 0; i < shown; i++)
        {
            var path = _photos[i];
            if (ui.Picture("photo#" + path, path, 150))
            {
                Open(path);
            }
        }

        ui.EndColumns();
        if (_photos.Count > MaxShown)
        {
            ui.Text(string.Create(CultureInfo.InvariantCulture, $"and {_photos.Count - MaxShown} older photos"), PanelTheme.Dim);
        }

        if (_note is not null)
        {
            ui.WrappedText(_note, NotOpened is null ? PanelTheme.Dim : PanelTheme.Warn);
        }

        if (NotOpened is { } notOpened)
        {
            // The whole path, broken over lines, never cut: the visitor can find the photo by hand.
            ui.WrappedText(notOpened, PanelTheme.Text);
            if (ui.Button("Copy the path"))
            {
                _copy(notOpened);
                _note = "The path is on the clipboard. The photo is at:";
            }
        }
    }

    private void Open(string path)
    {
        NotOpened = null;
        try
        {
            _opening = (path, _open(path));
            _note = "Opening " + Path.GetFileName(path) + " in the picture viewer";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            NotViewed(path, e is System.ComponentModel.Win32Exception ? "xdg-open, the desktop's opener, is not installed (apt-get install xdg-utils)" : e.Message);
        }
    }

    private void NotViewed(string path, string why)
    {
        NotOpened = path;
        _note = $"No picture viewer could show it: {why}. The photo is at:";
    }
}
