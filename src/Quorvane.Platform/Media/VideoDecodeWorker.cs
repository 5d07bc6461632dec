using System.Diagnostics;
using System.Globalization;

namespace Quorvane.Platform.Media;

/// <summary>
/// The part of <see cref="FfmpegVideoDecoder"/> its reader thread works on. The thread holds only
/// this object, never the decoder itself, so a decoder that its owner drops can still be
/// finalized, and its finalizer stops this worker.
/// </summary>
internal sealed class VideoDecodeWorker
{
    // Frame times are sums of frame deltas on the consumer's side; this absorbs their rounding.
    private const double TimeTolerance = 1e-6;

    // Pictures larger than 8K on a side are refused rather than given a pool of gigabytes.
    private const int MaxSide = 8192;

    private readonly string _source;
    private readonly VideoDecoderOptions _options;
    private readonly object _gate = new();
    private readonly object _processGate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;

    private VideoFrame[] _ready = [];
    private Stack<VideoFrame> _free = new();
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
    private volatile bool _stopping;
    private ToolProcess? _process;

    public VideoDecodeWorker(string source, VideoDecoderOptions options)
    {
        _source = source;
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
                return _finished && (_error is null || _truncated) && _rateNum > 0 ? (double)_decoded * _rateDen / _rateNum : null;
            }
        }
    }

    public int? ProcessId
    {
        get
        {
            lock (_processGate)
            {
                return _process?.Id;
            }
        }
    }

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
                _free.Push(Dequeue());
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
    /// Stops decoding: cancels the probe, kills ffmpeg (with any children) and wakes the reader.
    /// With <paramref name="wait"/> it also joins the reader thread, which reaps the process.
    /// </summary>
    public void Stop(bool wait)
    {
        ToolProcess? process;
        lock (_processGate)
        {
            _stopping = true;
            process = _process;
        }

        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        process?.Kill();
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }

        if (wait && _thread.IsAlive && Thread.CurrentThread != _thread)
        {
            _thread.Join();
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
        ToolProcess? tool = null;
        MediaInput? input = null;
        try
        {
            input = MediaInput.Resolve(_source);
            var info = _options.Info ?? MediaProbe.Probe(input, _options.ProbeTimeout, _cancel.Token);
            if (!info.HasVideo || info.Width <= 0 || info.Height <= 0)
            {
                throw new MediaException(_source, $"'{input.Display}' has no video stream (format {info.FormatName}).");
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
                throw new MediaException(_source,
                    $"'{input.Display}' is {width}x{height}, larger than the {MaxSide}x{MaxSide} this player decodes; ask for a smaller output size.");
            }

            var frameSize = VideoFrame.SizeOf(width, height);
            lock (_gate)
            {
                _info = info;
                _width = width;
                _height = height;
                _rateNum = num;
                _rateDen = den;
                _ready = new VideoFrame[_options.BufferCount];
                _free = new Stack<VideoFrame>(_options.BufferCount);
                for (var i = 0; i < _options.BufferCount; i++)
                {
                    _free.Push(new VideoFrame(this, width, height));
                }
            }

            var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
            input.AddInputArguments(args);
            args.AddRange(["-map", "0:v:0", "-an", "-sn", "-dn"]);
            if (_options.OutputWidth is not null)
            {
                args.Add("-vf");
                args.Add(string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}:flags=bilinear"));
            }

            // A constant rate at the stream's own rate, so frame n is shown at n / rate.
            args.AddRange(["-r", string.Create(CultureInfo.InvariantCulture, $"{num}/{den}"), "-f", "rawvideo", "-pix_fmt", "yuv420p", "-"]);

            lock (_processGate)
            {
                if (_stopping)
                {
                    MarkFinished(null);
                    return;
                }

                tool = ToolProcess.Start(MediaTools.FfmpegPath, args, input.Display);
                _process = tool;
            }

            // Larger than one picture where the system allows, else as large as it allows.
            PipeTuning.TryEnlarge(tool.StandardOutput, Math.Min(frameSize, 1 << 20));
            ReadFrames(tool.StandardOutput, frameSize, num, den);
            Finish(tool, input, info, num, den);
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
            MarkFinished(IsStopping() ? null : $"Video '{input?.Display ?? _source}' could not be decoded: {e.Message}");
        }
        catch (Exception e)
        {
            // Nothing may escape a background thread; the consumer reads the error instead.
            MarkFinished($"Video '{input?.Display ?? _source}' could not be decoded: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            tool?.Dispose();
            _cancel.Dispose();
        }
    }

    private void ReadFrames(Stream stdout, int frameSize, int num, int den)
    {
        long index = 0;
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

            var read = stdout.ReadAtLeast(buffer.Buffer.AsSpan(0, frameSize), frameSize, throwOnEndOfStream: false);
            if (read < frameSize)
            {
                // The end (a partial picture only if ffmpeg died while writing it; its exit code tells).
                lock (_gate)
                {
                    _free.Push(buffer);
                }

                return;
            }

            buffer.Stamp(index, (double)index * den / num);
            index++;
            lock (_gate)
            {
                _ready[(_readyHead + _readyCount) % _ready.Length] = buffer;
                _readyCount++;
                _decoded++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Finish(ToolProcess tool, MediaInput input, MediaInfo info, int num, int den)
    {
        if (IsStopping())
        {
            MarkFinished(null);
            return;
        }

        // Standard output is closed, so ffmpeg is ending; a stuck one is killed, not waited for.
        if (!tool.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            tool.Kill();
            MarkFinished($"Video '{input.Display}' could not be decoded: ffmpeg did not end after its output did.");
            return;
        }

        if (IsStopping() || tool.WasKilled)
        {
            MarkFinished(null);
            return;
        }

        var errors = tool.ErrorText();
        if (tool.ExitCode != 0)
        {
            MarkFinished($"Video '{input.Display}' could not be decoded: ffmpeg exited with code {tool.ExitCode}: {MediaProbe.Detail(errors, input)}");
            return;
        }

        // ffmpeg ends a damaged file quietly with exit code 0 after whatever it could decode;
        // complaints plus far fewer frames than the container promised mean the file is cut short.
        long decoded = FramesDecoded;
        var expected = info.FrameCount ?? (long)Math.Floor(info.DurationSeconds * num / den);
        if (tool.ErrorLineCount > 0 && expected > 0 && decoded < expected * 9 / 10)
        {
            lock (_gate)
            {
                // The pictures before the cut are good: the stream ends after them.
                _truncated = decoded > 0;
            }

            MarkFinished($"Video '{input.Display}' is damaged or truncated: decoding stopped after {decoded} of {expected} frames: {MediaProbe.Detail(errors, input)}");
            return;
        }

        MarkFinished(null);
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
