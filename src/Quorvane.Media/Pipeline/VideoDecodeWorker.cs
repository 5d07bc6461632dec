using System.Diagnostics;
using System.Globalization;

namespace Quorvane.Media;

/// <summary>
/// The part of <see cref="FfmpegVideoDecoder"/> its reader thread works on. The thread holds only
/// this object, never the decoder itself, so a decoder that its owner drops can still be
/// finalized, and its finalizer stops this worker. The pictures come from a
/// <see cref="VideoFrameSource"/>: libavcodec in this process, or an ffmpeg process's pipe.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The worker's own thread disposes its cancellation source as it ends; Stop only cancels it.")]
internal sealed class VideoDecodeWorker
{
    // Frame times are sums of frame deltas on the consumer's side; this absorbs their rounding.
    private const double TimeTolerance = 1e-6;

    // Pictures larger than 8K on a side are refused rather than given a pool of gigabytes.
    private const int MaxSide = 8192;

    private readonly string _location;
    private readonly VideoDecoderOptions _options;
    private readonly object _gate = new();
    private readonly object _processGate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;

    private VideoFrame[] _ready = [];
    private Stack<VideoFrame> _free = new();
    private VideoFrame[] _pool = [];
    private bool _closed;
    private double _lastTime;
    private double _endTime;
    private int _readyHead;
    private int _readyCount;
    private long _decoded;
    private long _dropped;
    private long _delivered;
    private bool _finished;
    private string? _error;
    private bool _truncated;
    private MediaInfo? _info;
    private int _width;
    private int _height;
    private int _rateNum;
    private int _rateDen = 1;
    private static int _running;
    private volatile bool _stopping;
    private VideoFrameSource? _source;
    private VideoTransport? _transport;

    public VideoDecodeWorker(string source, VideoDecoderOptions options)
    {
        _location = source;
        _options = options;
        _thread = new Thread(Run)
        {
            IsBackground = true,
            Name = "video decode",
        };
    }

    public void Start() => _thread.Start();

    public MediaInfo? Info
    {
        get
        {
            lock (_gate)
            {
                return _info;
            }
        }
    }

    public int Width
    {
        get
        {
            lock (_gate)
            {
                return _width;
            }
        }
    }

    public int Height
    {
        get
        {
            lock (_gate)
            {
                return _height;
            }
        }
    }

    public double FrameRate
    {
        get
        {
            lock (_gate)
            {
                return _rateNum > 0 ? (double)_rateNum / _rateDen : 0;
            }
        }
    }

    public long FramesDecoded
    {
        get
        {
            lock (_gate)
            {
                return _decoded;
            }
        }
    }

    public long DroppedFrames
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
        }
    }

    public long FramesDelivered
    {
        get
        {
            lock (_gate)
            {
                return _delivered;
            }
        }
    }

    /// <summary>True when the file was cut short after at least one picture: the stream ends after the last good one.</summary>
    public bool Truncated
    {
        get
        {
            lock (_gate)
            {
                return _truncated;
            }
        }
    }

    public string? Error
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    public bool IsPrepared
    {
        get
        {
            lock (_gate)
            {
                return _decoded > 0 || (_finished && _error is null);
            }
        }
    }

    public bool EndOfStream
    {
        get
        {
            lock (_gate)
            {
                return _finished && (_error is null || _truncated) && _readyCount == 0;
            }
        }
    }

    public double? EndTime
    {
        get
        {
            lock (_gate)
            {
                return _finished && (_error is null || _truncated) && _rateNum > 0 ? _endTime : null;
            }
        }
    }

    public int? ProcessId
    {
        get
        {
            lock (_processGate)
            {
                return _source?.ProcessId;
            }
        }
    }

    /// <summary>In-process or through the pipe, once decoding has started.</summary>
    public VideoTransport? Transport
    {
        get
        {
            lock (_processGate)
            {
                return _transport;
            }
        }
    }

    /// <summary>Reader threads of every decoder that are still running, in this process.</summary>
    public static int Running => Volatile.Read(ref _running);

    /// <summary>True while the reader thread runs (the source is open or being opened).</summary>
    public bool IsReading => _thread.IsAlive;

    public Thread ReaderThread => _thread;

    public bool TryTakeFrame(double playbackTime, out VideoFrame? frame)
    {
        frame = null;
        if (double.IsNaN(playbackTime))
        {
            return false;
        }

        lock (_gate)
        {
            var due = 0;
            while (due < _readyCount && _ready[(_readyHead + due) % _ready.Length].Timestamp <= playbackTime + TimeTolerance)
            {
                due++;
            }

            if (due == 0)
            {
                return false;
            }

            // Every due frame but the newest was late: it goes back to the pool unseen.
            for (var i = 0; i < due - 1; i++)
            {
                var late = Dequeue();
                late.ReleasePicture();
                _free.Push(late);
                _dropped++;
            }

            frame = Dequeue();
            frame.IsLent = true;
            _delivered++;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    public void Return(VideoFrame frame)
    {
        lock (_gate)
        {
            // A frame that is not out on loan (returned twice, or another decoder's) is ignored
            // rather than put in the pool twice.
            if (!ReferenceEquals(frame.Owner, this) || !frame.IsLent)
            {
                return;
            }

            frame.IsLent = false;
            if (_closed)
            {
                // The decoder is gone: the picture goes with the slot.
                frame.Slot?.Dispose();
                return;
            }

            frame.ReleasePicture();
            _free.Push(frame);
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitForFrame(TimeSpan timeout)
    {
        // Only a time-out for waiting callers; no frame timing depends on it.
        var started = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_readyCount == 0 && !_finished && _error is null)
            {
                var left = timeout - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <summary>
    /// Stops decoding: cancels the probe, kills ffmpeg (with any children) or interrupts the
    /// in-process decoder, and wakes the reader. With <paramref name="wait"/> it also joins the
    /// reader thread, which reaps the process or closes the decoder, and frees the pool's pictures
    /// that the consumer does not hold (one it holds goes when given back).
    /// </summary>
    public void Stop(bool wait)
    {
        VideoFrameSource? source;
        lock (_processGate)
        {
            _stopping = true;
            source = _source;
        }

        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        source?.Abort();
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }

        if (wait && Thread.CurrentThread != _thread)
        {
            if (_thread.IsAlive)
            {
                _thread.Join();
            }

            ClosePool();
        }
    }

    private void ClosePool()
    {
        lock (_gate)
        {
            _closed = true;
            foreach (var frame in _pool)
            {
                if (!frame.IsLent)
                {
                    frame.Slot?.Dispose();
                }
            }

            _free.Clear();
            while (_readyCount > 0)
            {
                Dequeue();
            }
        }
    }

    private VideoFrame Dequeue()
    {
        var f = _ready[_readyHead];
        _ready[_readyHead] = null!;
        _readyHead = (_readyHead + 1) % _ready.Length;
        _readyCount--;
        return f;
    }

    private void Run()
    {
        VideoFrameSource? source = null;
        MediaInput? input = null;
        Interlocked.Increment(ref _running);
        try
        {
            input = MediaInput.Resolve(_location);
            var info = _options.Info ?? MediaProbe.Probe(input, _options.ProbeTimeout, _cancel.Token);
            if (!info.HasVideo || info.Width <= 0 || info.Height <= 0)
            {
                throw new MediaException(_location, $"'{input.Display}' has no video stream (format {info.FormatName}).");
            }

            var width = _options.OutputWidth ?? info.Width;
            var height = _options.OutputHeight ?? info.Height;
            var num = info.FrameRateNumerator;
            var den = info.FrameRateDenominator;
            if (num <= 0 || den <= 0)
            {
                // No usable rate in the container: decode at a fixed 30 fps.
                num = 30;
                den = 1;
            }

            if (width > MaxSide || height > MaxSide)
            {
                throw new MediaException(_location,
                    $"'{input.Display}' is {width}x{height}, larger than the {MaxSide}x{MaxSide} this player decodes; ask for a smaller output size.");
            }

            var threads = _options.Threads > 0 ? _options.Threads : VideoDecoderOptions.ThreadsFor(width, height, (double)num / den);
            var transport = _options.Transport == VideoTransport.Automatic ? MediaTools.DefaultTransport : _options.Transport;
            var inProcess = transport switch
            {
                VideoTransport.InProcess => true,
                VideoTransport.Pipe => false,
                _ => NativeMedia.IsAvailable,
            };
            if (inProcess && NativeMedia.UnavailableReason is { } why)
            {
                throw new MediaException(_location, $"Video '{input.Display}' cannot be decoded in this process: {why}.");
            }

            lock (_processGate)
            {
                if (_stopping)
                {
                    MarkFinished(null);
                    return;
                }

                source = inProcess
                    ? NativeFrameSource.Create()
                    : PipeFrameSource.Start(input, threads, width, height, _options.OutputWidth, num, den);
                _source = source;
                _transport = source.Transport;
            }

            // Opened outside the lock, so that Stop can interrupt a network source that does not answer.
            if (source is NativeFrameSource native && !native.Open(input, threads, _options.OutputWidth, _options.OutputHeight))
            {
                MarkFinished(null);
                return;
            }

            lock (_gate)
            {
                _info = info;
                _width = width;
                _height = height;
                _rateNum = num;
                _rateDen = den;
                var count = _options.BufferCount > 0 ? _options.BufferCount : VideoDecoderOptions.BufferCountFor(width, height);
                _ready = new VideoFrame[count];
                _pool = new VideoFrame[count];
                _free = new Stack<VideoFrame>(count);
                for (var i = 0; i < count; i++)
                {
                    _pool[i] = source.NewFrame(this, width, height);
                    _free.Push(_pool[i]);
                }
            }

            ReadFrames(source, num, den);
            Finish(source, input, info, num, den);
        }
        catch (OperationCanceledException)
        {
            MarkFinished(null);
        }
        catch (MediaException e)
        {
            MarkFinished(IsStopping() ? null : e.Message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            MarkFinished(IsStopping() ? null : $"Video '{input?.Display ?? _location}' could not be decoded: {e.Message}");
        }
        catch (Exception e)
        {
            // Nothing may escape a background thread; the consumer reads the error instead.
            MarkFinished($"Video '{input?.Display ?? _location}' could not be decoded: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            lock (_processGate)
            {
                _source = null;
            }

            // Pictures already in the pool stay valid: they hold references of their own.
            source?.Dispose();
            _cancel.Dispose();
            Interlocked.Decrement(ref _running);
        }
    }

    private void ReadFrames(VideoFrameSource source, int num, int den)
    {
        long index = 0;
        var step = (double)den / num;
        while (true)
        {
            VideoFrame buffer;
            lock (_gate)
            {
                while (_free.Count == 0 && !IsStopping())
                {
                    Monitor.Wait(_gate);
                }

                if (IsStopping())
                {
                    return;
                }

                buffer = _free.Pop();
            }

            if (!source.Read(buffer, out var time, out var duration))
            {
                lock (_gate)
                {
                    _free.Push(buffer);
                }

                return;
            }

            // The source's own times where it has them (in-process), else frame n at n / rate; never backwards.
            double timestamp;
            double end;
            if (double.IsNaN(time))
            {
                timestamp = index * step;
                end = (index + 1) * step;
            }
            else
            {
                timestamp = Math.Max(time, _lastTime);
                end = timestamp + (duration > 0 ? duration : step);
            }

            buffer.Stamp(index, timestamp);
            index++;
            lock (_gate)
            {
                _lastTime = timestamp;
                _endTime = Math.Max(_endTime, end);
                _ready[(_readyHead + _readyCount) % _ready.Length] = buffer;
                _readyCount++;
                _decoded++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Finish(VideoFrameSource source, MediaInput input, MediaInfo info, int num, int den)
    {
        if (IsStopping())
        {
            MarkFinished(null);
            return;
        }

        long decoded = FramesDecoded;
        var expected = info.FrameCount ?? (long)Math.Floor(info.DurationSeconds * num / den);
        var error = source.Finish(input, info, decoded, expected, out var truncated);
        if (IsStopping() || source is PipeFrameSource { WasKilled: true })
        {
            MarkFinished(null);
            return;
        }

        if (truncated)
        {
            lock (_gate)
            {
                // The pictures before the cut are good: the stream ends after them.
                _truncated = true;
            }
        }

        MarkFinished(error);
    }

    private bool IsStopping() => _stopping;

    private void MarkFinished(string? error)
    {
        lock (_gate)
        {
            _finished = true;
            _error ??= error;
            Monitor.PulseAll(_gate);
        }
    }
}
