using System.Diagnostics;
using System.Globalization;
using Quorvane.Platform.Gallery;

namespace Quorvane.Desktop.Panel.Sections;

/// <summary>
/// The phone's gallery: the photos of every album as thumbnails, newest first; a click opens one in
/// the desktop's picture viewer. The list is read again when a save completes and every few seconds
/// (photos may also be removed by hand).
/// </summary>
internal sealed class GallerySection : IPanelSection
{
    public const int Columns = 3;
    private const int RefreshFrames = 120;
    private const int MaxShown = 24;

    private readonly GallerySaver _gallery;
    private readonly Action<string> _open;
    private IReadOnlyList<string> _photos = [];
    private int _framesSinceRefresh = RefreshFrames;
    private string? _note;

    public GallerySection(GallerySaver gallery, Action<string>? open = null)
    {
        _gallery = gallery;
        _open = open ?? OpenWithViewer;
        gallery.PhotosChanged += () => _framesSinceRefresh = RefreshFrames;
    }

    public string Title => "Gallery";

    public IReadOnlyList<string> Photos => _photos;

    /// <summary>Opens a file with the desktop's default application, started directly (no shell sees the path).</summary>
    public static void OpenWithViewer(string path)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(path);
        using var process = Process.Start(psi);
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

        ui.Text(_gallery.PicturesFolder, PanelTheme.Dim);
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
            ui.Text(_note, PanelTheme.Warn);
        }
    }

    private void Open(string path)
    {
        try
        {
            _open(path);
            _note = "Opened " + Path.GetFileName(path);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _note = "The picture viewer could not be started: " + e.Message;
        }
    }
}
