/*
 * Draws picture files by path from a cache of GPU textures. Each Draw first uploads the decodes
 * waiting in the queue, then looks up its path, starts a decode on a miss, and paints the texture
 * if there is one. Workers touch only the queue; the entries and Raylib calls stay on the thread
 * calling Draw, which must hold the GL context.
 */
using System.Collections.Concurrent;
using Quorvane.Desktop.Layout;
using Quorvane.Media.Pictures;
using Raylib_cs;

namespace Quorvane.Desktop.Panel;

/// <summary>
/// Thumbnails of picture files for the panel: decoded and scaled off the main thread, uploaded
/// once, and kept while they are drawn (the least recently drawn go first beyond a few dozen), so
/// showing the gallery never stalls a frame.
/// </summary>
internal sealed class PanelPictures
{
    private const int MaxSide = 192;
    private const int MaxKept = 48;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, byte[]? Pixels, int Width, int Height)> _decoded = new();
    /// <summary>
    /// Counts Draw calls, not window frames, so no two entries tie on LastDrawn.
    /// </summary>
    private long _frame;

    public unsafe void Draw(string path, PanelRect rect)
    {
        _frame++;
        while (_decoded.TryDequeue(out var d))
        {
            // Drops failed decodes and results whose entry was evicted meanwhile.
            if (_entries.TryGetValue(d.Path, out var pending) && d.Pixels is not null)
            {
                // Pinned only for the upload, which copies the pixels to the GPU.
                fixed (byte* p = d.Pixels)
                {
                    var image = new Image { Data = p, Width = d.Width, Height = d.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    pending.Texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(pending.Texture, TextureFilter.Bilinear);
                }
            }
        }

        if (!_entries.TryGetValue(path, out var entry))
        {
            Evict();
            entry = new Entry();
            _entries[path] = entry;
            _ = Task.Run(() =>
            {
                try
                {
                    var pixels = PictureCodec.DecodeThumbnail(path, MaxSide, out var w, out var h);
                    _decoded.Enqueue((path, pixels, w, h));
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // The entry stays without a texture, so the path draws nothing and is not
                    // decoded again until evicted.
                    _decoded.Enqueue((path, null, 0, 0));
                }
            });
        }

        entry.LastDrawn = _frame;
        if (entry.Texture.Id == 0)
        {
            return;
        }

        var t = entry.Texture;
        // The smaller ratio fits both sides: 192 x 96 in 100 x 60 becomes 100 x 50, 5 pixels down.
        var scale = MathF.Min(rect.Width / t.Width, rect.Height / t.Height);
        var w2 = t.Width * scale;
        var h2 = t.Height * scale;
        var dest = new Rectangle(rect.X + ((rect.Width - w2) / 2), rect.Y + ((rect.Height - h2) / 2), w2, h2);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, System.Numerics.Vector2.Zero, 0, Color.White);
    }

    private void Evict()
    {
        // Runs before an insert, so removing one entry at 48 keeps the cache within MaxKept.
        if (_entries.Count < MaxKept)
        {
            return;
        }

        var oldest = _entries.MinBy(e => e.Value.LastDrawn);
        if (oldest.Value.Texture.Id != 0)
        {
            Raylib.UnloadTexture(oldest.Value.Texture);
        }

        _entries.Remove(oldest.Key);
    }

    private sealed class Entry
    {
        public Texture2D Texture { get; set; }

        public long LastDrawn { get; set; }
    }
}
