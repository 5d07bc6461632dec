using System.Collections.Concurrent;
using Quorvane.Engine.Logging;
using Quorvane.Engine.Rendering;

namespace Quorvane.Sdk.Map;

/// <summary>
/// The shared machinery of the tile sources: a memory cache of finished textures (least recently
/// used out first), a queue of wanted tiles worked on by a few background tasks, newest request
/// first (the tiles of the current view come before those the view has already left), and the
/// main-thread step that turns finished work into textures. With <see cref="RenderInline"/> the
/// work runs at once inside <see cref="Fetch"/>, which tests and measurements use.
/// </summary>
public abstract class BackgroundTileSource : IMapTileSource, Engine.Core.IRealTimeWork
{
    private readonly TileLruCache<TileFetch> _memory;
    private readonly Dictionary<TileId, TileFetch> _pending = [];
    private readonly List<TileId> _queue = [];
    private readonly ConcurrentQueue<(TileFetch Fetch, TileResult Result)> _done = new();
    private readonly CancellationTokenSource _disposed = new();
    private readonly HashSet<string> _loggedErrors = new(StringComparer.Ordinal);
    private int _running;
    private int _inFlight;
    private TaskCompletionSource _idle = NewIdle(completed: true);

    private readonly DebugLog? _log;

    /// <param name="memoryTiles">How many finished tiles stay in memory.</param>
    /// <param name="log">Where a failed tile is reported (once per distinct error): the log of the runtime that shows the map.</param>
    protected BackgroundTileSource(int memoryTiles, DebugLog? log)
    {
        _log = log;
        _memory = new TileLruCache<TileFetch>(memoryTiles);
        _memory.Evicted += (_, fetch) => TextureEvicted?.Invoke(fetch.Texture);
    }

    public abstract string Name { get; }

    public abstract string Attribution { get; }

    public abstract int MaxZoom { get; }

    public abstract int TilePixels { get; }

    /// <summary>Do the work inside <see cref="Fetch"/> instead of in the background.</summary>
    public bool RenderInline { get; set; }

    /// <summary>Background tasks at most at once.</summary>
    public int MaxConcurrency { get; set; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    public int PendingCount => _pending.Count;

    /// <summary>Tiles held in memory.</summary>
    public int CachedCount => _memory.Count;

    /// <summary>How many tiles this source has produced (drawn, read from disk or downloaded).</summary>
    public int ProducedCount { get; private set; }

    /// <summary>Raised on the main thread with the texture of a tile dropped from the memory cache, so a renderer can free its copy.</summary>
    public event Action<PixelTexture?>? TextureEvicted;

    /// <summary>Raised on the main thread with the tile and the problem when a tile fails.</summary>
    public event Action<TileId, string>? TileFailed;

    public TileFetch Fetch(TileId tile)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        if (_memory.TryGet(tile, out var cached))
        {
            return cached;
        }

        if (_pending.TryGetValue(tile, out var pending))
        {
            // Asked again: move it to the front of the queue.
            if (_queue.Remove(tile))
            {
                _queue.Add(tile);
            }

            return pending;
        }

        var fetch = new TileFetch(tile);
        if (RenderInline)
        {
            Finish(fetch, SafeProduceAsync(tile, CancellationToken.None).GetAwaiter().GetResult());
            return fetch;
        }

        _pending.Add(tile, fetch);
        _queue.Add(tile);
        StartWork();
        return fetch;
    }

    public void Cancel(TileId tile)
    {
        if (_queue.Remove(tile))
        {
            _pending.Remove(tile);
        }
    }

    public void Update()
    {
        while (_done.TryDequeue(out var item))
        {
            _running--;
            _pending.Remove(item.Fetch.Tile);
            Finish(item.Fetch, item.Result);
        }

        StartWork();
    }

    /// <summary>
    /// Completes when no background work is running. Queued tiles start in the next
    /// <see cref="Update"/>, so a caller that wants everything finished waits (with a time-out),
    /// updates, and repeats while <see cref="PendingCount"/> is not 0.
    /// </summary>
    public Task WhenIdleAsync()
    {
        lock (_done)
        {
            return _inFlight == 0 ? Task.CompletedTask : _idle.Task;
        }
    }

    /// <summary>
    /// Drops drawn tiles from memory, the least recently used first, until at most
    /// <paramref name="keep"/> are left (each raising <see cref="TextureEvicted"/>): when no map
    /// shows them, their pixels and GPU copies need not stay; they are drawn again when asked for.
    /// </summary>
    public void TrimMemory(int keep) => _memory.Trim(keep);

    /// <summary>Lets the tiles being drawn finish (a simulated-time host calls it before each frame).</summary>
    public bool WaitUntilCaughtUp(TimeSpan timeout) => RenderInline || WhenIdleAsync().Wait(timeout);

    /// <summary>Waits for and finishes every pending tile; for tests and measurements, on the thread that owns the source.</summary>
    public async Task DrainAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (PendingCount > 0)
        {
            await WhenIdleAsync().WaitAsync(cancel.Token).ConfigureAwait(false);
            Update();
        }
    }

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested)
        {
            return;
        }

        _disposed.Cancel();
        _queue.Clear();
        _pending.Clear();
        _memory.Clear();
        DisposeCore();
        GC.SuppressFinalize(this);
    }

    /// <summary>Produces one tile; runs on a background task (or inline). Exceptions become failures.</summary>
    protected abstract Task<TileResult> ProduceAsync(TileId tile, CancellationToken cancellation);

    protected virtual void DisposeCore()
    {
    }

    private static TaskCompletionSource NewIdle(bool completed)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (completed)
        {
            source.SetResult();
        }

        return source;
    }

    private void StartWork()
    {
        while (_running < MaxConcurrency && _queue.Count > 0 && !_disposed.IsCancellationRequested)
        {
            var tile = _queue[^1];
            _queue.RemoveAt(_queue.Count - 1);
            var fetch = _pending[tile];
            _running++;
            lock (_done)
            {
                if (_inFlight == 0)
                {
                    _idle = NewIdle(completed: false);
                }

                _inFlight++;
            }

            var token = _disposed.Token;
            _ = Task.Run(async () =>
            {
                var result = await SafeProduceAsync(tile, token).ConfigureAwait(false);
                _done.Enqueue((fetch, result));
                lock (_done)
                {
                    _inFlight--;
                    if (_inFlight == 0)
                    {
                        _idle.TrySetResult();
                    }
                }
            });
        }
    }

    private async Task<TileResult> SafeProduceAsync(TileId tile, CancellationToken cancellation)
    {
        try
        {
            return await ProduceAsync(tile, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return TileResult.Failure("cancelled");
        }
        catch (Exception e)
        {
            return TileResult.Failure($"{e.GetType().Name}: {e.Message}");
        }
    }

    private void Finish(TileFetch fetch, TileResult result)
    {
        if (_disposed.IsCancellationRequested)
        {
            return;
        }

        if (result.Error is { } error)
        {
            fetch.Fail(error);
            if (_loggedErrors.Count < 32 && _loggedErrors.Add(error))
            {
                var warning = $"{Name}: tile {fetch.Tile}: {error}";
                _log?.Write(LogLevel.Warning, warning);
            }

            TileFailed?.Invoke(fetch.Tile, error);
            return;
        }

        PixelTexture texture;
        if (result.File is { } file)
        {
            texture = PixelTexture.FromFile(file);
        }
        else
        {
            texture = new PixelTexture(result.Size, result.Size);
            Buffer.BlockCopy(result.Pixels!, 0, texture.Pixels, 0, texture.Pixels.Length);
            texture.MarkChanged();
        }

        texture.Name = $"{Name} {fetch.Tile}";
        ProducedCount++;
        fetch.Succeed(texture);
        _memory.Add(fetch.Tile, fetch);
    }
}
