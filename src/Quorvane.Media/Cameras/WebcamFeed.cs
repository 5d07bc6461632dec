using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Quorvane.Media.Cameras;

/// <summary>
/// A Video4Linux webcam as the phone's camera: one ffmpeg process reads it
/// (<c>ffmpeg -f v4l2 -framerate R -video_size W×H -i /dev/videoN</c>) and writes I420 pictures of
/// exactly W × H (the camera's picture scaled to cover that size and cut to it, so its shape is
/// kept whatever size the camera agreed to) into a pipe; a reader thread puts them in a pool of
/// three reused buffers. A live camera cannot wait, so the pipe is always drained: a picture
/// that arrives while the last one is still untaken replaces it (counted dropped).
///
/// Faults end in <see cref="CameraFeedState.Failed"/> with a message naming the webcam: a path
/// that is no webcam (checked before ffmpeg starts), a webcam in use by another program, one
/// unplugged mid-run, one that offers no readable format (from ffmpeg's complaint, see
/// <see cref="WebcamTrouble"/>), and one that stops sending pictures without a word
/// (<see cref="StallSeconds"/> on the caller's clock). ffmpeg is then stopped, so the webcam is free.
/// </summary>
public sealed class WebcamFeed : ICameraFeed
{
    private const int PoolSize = 3;

    private readonly object _gate = new();
    private readonly string _device;
    private readonly string _ffmpeg;
    private readonly Stack<VideoFrame> _free = new();
    private readonly Thread? _thread;
    private VideoFrame? _ready;
    private ToolProcess? _process;
    private string? _error;
    private bool _stopping;
    private long _arrived;
    private long _taken;
    private long _dropped;
    private double _startedAt = double.NaN;
    private double _lastArrivalAt = double.NaN;
    private long _arrivedAtLastLook;

    /// <param name="device">The webcam's device path.</param>
    /// <param name="width">The pictures' width.</param>
    /// <param name="height">The pictures' height.</param>
    /// <param name="framesPerSecond">The rate asked of the camera.</param>
    /// <param name="sysfs">Where Video4Linux lists its devices (tests give a folder of their own).</param>
    /// <param name="ffmpeg">The ffmpeg to run (default <see cref="MediaTools.FfmpegPath"/>).</param>
    public WebcamFeed(string device, int width = 1280, int height = 720, int framesPerSecond = 30, string sysfs = Webcams.SysfsFolder, string? ffmpeg = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        _device = device ?? "";
        _ffmpeg = ffmpeg ?? MediaTools.FfmpegPath;
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        Description = $"webcam {_device}";
        if (Webcams.WhyNot(_device, sysfs) is { } why)
        {
            _error = char.ToUpperInvariant(why[0]) + why[1..];
            return;
        }

        for (var i = 0; i < PoolSize; i++)
        {
            _free.Push(new VideoFrame(this, width, height));
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "webcam " + _device };
        _thread.Start();
    }

    public string Description { get; }

    public int Width { get; }

    public int Height { get; }

    public int FramesPerSecond { get; }

    /// <summary>Without a picture for this long (seconds on the caller's clock) a running webcam counts as gone.</summary>
    public double StallSeconds { get; init; } = 3;

    /// <summary>How long the first picture may take (a webcam adjusting its exposure is slow to start).</summary>
    public double StartSeconds { get; init; } = 10;

    public CameraFeedState State
    {
        get
        {
            lock (_gate)
            {
                return _error is not null ? CameraFeedState.Failed : _arrived > 0 ? CameraFeedState.Running : CameraFeedState.Starting;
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

    public long FramesTaken => Interlocked.Read(ref _taken);

    public long FramesDropped
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
        }
    }

    /// <summary>Pictures read from the webcam so far.</summary>
    public long FramesArrived
    {
        get
        {
            lock (_gate)
            {
                return _arrived;
            }
        }
    }

    /// <summary>The ffmpeg process while it runs (for tests).</summary>
    internal int? ProcessId
    {
        get
        {
            lock (_gate)
            {
                return _process?.Id;
            }
        }
    }

    /// <summary>
    /// Blocks until a picture arrives that has not been taken, or the feed fails, or the time-out
    /// passes (false). For tools and tests; the frame loop polls instead.
    /// </summary>
    public bool WaitForChange(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_ready is null && _error is null && (_thread?.IsAlive ?? false))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    public bool TryTakeFrame(double now, [NotNullWhen(true)] out VideoFrame? frame)
    {
        frame = null;
        lock (_gate)
        {
            if (double.IsNaN(_startedAt))
            {
                _startedAt = now;
                _lastArrivalAt = now;
            }

            if (_arrived != _arrivedAtLastLook)
            {
                _arrivedAtLastLook = _arrived;
                _lastArrivalAt = now;
            }

            if (_error is null)
            {
                var quiet = now - _lastArrivalAt;
                if (_arrived == 0 && quiet > StartSeconds)
                {
                    Fail($"The webcam {_device} sent no picture in {StartSeconds:0} s");
                }
                else if (_arrived > 0 && quiet > StallSeconds)
                {
                    Fail($"The webcam {_device} stopped sending pictures (none for {StallSeconds:0} s): was it unplugged?");
                }
            }

            if (_ready is null)
            {
                return false;
            }

            frame = _ready;
            _ready = null;
            frame.IsLent = true;
            _taken++;
            return true;
        }
    }

    public void Return(VideoFrame frame)
    {
        if (frame is null)
        {
            return;
        }

        lock (_gate)
        {
            if (!ReferenceEquals(frame.Owner, this) || !frame.IsLent)
            {
                return;
            }

            frame.IsLent = false;
            _free.Push(frame);
        }
    }

    public void Dispose()
    {
        ToolProcess? process;
        lock (_gate)
        {
            _stopping = true;
            process = _process;
        }

        process?.Kill();
        if (_thread is { IsAlive: true } && Thread.CurrentThread != _thread)
        {
            _thread.Join();
        }
    }

    /// <summary>ffmpeg's arguments for this webcam (its path is an argument of its own, never read as an option).</summary>
    internal IReadOnlyList<string> Arguments() =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error",
        "-f", "v4l2", "-framerate", FramesPerSecond.ToString(CultureInfo.InvariantCulture),
        "-video_size", string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}"),
        "-i", _device,
        "-an", "-sn", "-dn",
        "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={Width}:{Height}:force_original_aspect_ratio=increase,crop={Width}:{Height}"),
        "-f", "rawvideo", "-pix_fmt", "yuv420p", "-",
    ];

    private void Fail(string message)
    {
        // Called under the gate.
        _error ??= message;
        _process?.Kill();
    }

    private void Run()
    {
        ToolProcess? tool = null;
        try
        {
            lock (_gate)
            {
                if (_stopping)
                {
                    return;
                }

                tool = ToolProcess.Start(_ffmpeg, Arguments(), _device);
                _process = tool;
            }

            var size = VideoFrame.SizeOf(Width, Height);
            PipeTuning.TryEnlarge(tool.StandardOutput, Math.Min(size, 1 << 20));
            var scratch = new byte[size];
            while (true)
            {
                VideoFrame? buffer;
                lock (_gate)
                {
                    buffer = _free.Count > 0 ? _free.Pop() : null;
                }

                // With every buffer out, the picture is read and dropped: the pipe is never left full.
                var target = buffer?.Buffer ?? scratch;
                var read = tool.StandardOutput.ReadAtLeast(target.AsSpan(0, size), size, throwOnEndOfStream: false);
                lock (_gate)
                {
                    if (read < size)
                    {
                        if (buffer is not null)
                        {
                            _free.Push(buffer);
                        }

                        break;
                    }

                    _arrived++;
                    if (buffer is null)
                    {
                        _dropped++;
                        continue;
                    }

                    buffer.Stamp(_arrived - 1, (_arrived - 1) / (double)FramesPerSecond);
                    if (_ready is not null)
                    {
                        _free.Push(_ready);
                        _dropped++;
                    }

                    _ready = buffer;
                    Monitor.PulseAll(_gate);
                }
            }

            tool.WaitForExit(TimeSpan.FromSeconds(5));
            lock (_gate)
            {
                if (!_stopping && _error is null)
                {
                    _error = WebcamTrouble.Explain(_device, tool.ErrorText(), _arrived > 0);
                }
            }
        }
        catch (MediaException e)
        {
            lock (_gate)
            {
                _error ??= _stopping ? null : e.Message;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            lock (_gate)
            {
                _error ??= _stopping ? null : $"The webcam {_device} could not be read: {e.Message}";
            }
        }
        finally
        {
            tool?.Dispose();
            lock (_gate)
            {
                _process = null;
                _error ??= _stopping ? null : $"The webcam {_device} stopped";
                Monitor.PulseAll(_gate);
            }
        }
    }
}
