using System.Diagnostics.CodeAnalysis;

namespace Quorvane.Media.Cameras;

/// <summary>
/// A video file standing in for a camera: its pictures arrive at the file's own rate on the
/// caller's clock (the first call to <see cref="TryTakeFrame"/> is its start), through the video
/// decoder's pool, the newest due one handed out and older due ones dropped. Played once it ends
/// on its last picture; looped, the next pass is opened before this one ends so it follows on
/// without a gap. A file that is not a video fails with the decoder's message.
/// </summary>
public sealed class VideoFileFeed : ICameraFeed
{
    private readonly string _path;
    private readonly bool _loop;
    private readonly VideoDecoderOptions _options;
    private FfmpegVideoDecoder _decoder;
    private FfmpegVideoDecoder? _next;
    private double _start = double.NaN;
    private double _passStart;
    private long _taken;
    private long _droppedBefore;
    private bool _ended;

    /// <param name="path">The video file.</param>
    /// <param name="loop">Start again at the end (else the feed ends on the last picture).</param>
    /// <param name="bufferCount">The decoder pool's buffers.</param>
    public VideoFileFeed(string path, bool loop, int bufferCount = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
        _loop = loop;
        _options = new VideoDecoderOptions { BufferCount = bufferCount };
        _decoder = FfmpegVideoDecoder.Open(path, _options);
        Description = $"video file {Path.GetFullPath(path)}" + (loop ? " (looped)" : "");
    }

    public string Description { get; }

    public bool Loops => _loop;

    public CameraFeedState State =>
        Error is not null ? CameraFeedState.Failed
        : _ended ? CameraFeedState.Ended
        : _taken > 0 || _decoder.IsPrepared ? CameraFeedState.Running
        : CameraFeedState.Starting;

    public string? Error => _decoder.Truncated && _loop ? null : _decoder.Error;

    public int Width => _decoder.Width;

    public int Height => _decoder.Height;

    public long FramesTaken => _taken;

    public long FramesDropped => _droppedBefore + _decoder.DroppedFrames;

    /// <summary>Seconds into the current pass of the file at <paramref name="now"/>.</summary>
    public double PassTime(double now) => double.IsNaN(_start) ? 0 : now - _start - _passStart;

    /// <summary>
    /// Blocks until the picture due at <paramref name="now"/> has been decoded (or the time-out
    /// passes): for a host that steps faster than real time and wants every due picture, as a
    /// recording of a real camera would have had it. The window's frame loop never waits.
    /// </summary>
    public bool WaitUntilDue(double now, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Advance(now);
            if (_ended || Error is not null)
            {
                return true;
            }

            var decoder = _decoder;
            var rate = decoder.FrameRate;
            while (rate <= 0 && decoder.Error is null && !decoder.EndOfStream)
            {
                // Not probed yet: the rate comes with the first picture.
                if (!decoder.WaitForFrame(deadline - DateTime.UtcNow))
                {
                    return false;
                }

                rate = decoder.FrameRate;
            }

            // The due picture is number floor(due × rate); the pool holds only a few, so a pool full
            // of due pictures is as far as decoding can go before the caller takes them. Past the
            // last picture this waits for the pass to end, so that the next one can take over.
            var wanted = (long)Math.Floor((PassTime(now) * rate) + 1e-6) + 1;
            while (decoder.FramesDecoded < wanted && !decoder.EndOfStream && decoder.Error is null
                && decoder.FramesDecoded - decoder.FramesDelivered - decoder.DroppedFrames < _options.BufferCount)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            Advance(now);
            if (ReferenceEquals(decoder, _decoder))
            {
                return true;
            }
        }
    }

    public bool TryTakeFrame(double now, [NotNullWhen(true)] out VideoFrame? frame)
    {
        frame = null;
        Advance(now);
        if (Error is not null || _ended)
        {
            return false;
        }

        if (_decoder.TryTakeFrame(PassTime(now), out frame))
        {
            _taken++;
            return true;
        }

        return false;
    }

    /// <summary>Starts the clock at the first call, opens the next pass ahead of time, and moves to it (or ends) once this one is over.</summary>
    private void Advance(double now)
    {
        if (double.IsNaN(_start))
        {
            _start = now;
        }

        while (!_ended && Error is null)
        {
            var time = PassTime(now);
            if (_loop && _next is null && (_decoder.EndTime ?? _decoder.Info?.DurationSeconds) is { } length && time > length - 1.0)
            {
                // The next pass is opened a second before this one ends, so it follows without a gap.
                _next = FfmpegVideoDecoder.Open(_path, _options);
            }

            // The next pass's first picture is due at the end of this one (frame times carry the
            // caller's rounding, hence the tolerance); pictures of this pass still due come first.
            if (!_decoder.EndOfStream || _decoder.EndTime is not { } end || time < end - 1e-6)
            {
                return;
            }

            if (!_loop)
            {
                _ended = true;
                return;
            }

            _droppedBefore += _decoder.DroppedFrames;
            _passStart += end;
            var old = _decoder;
            _decoder = _next ?? FfmpegVideoDecoder.Open(_path, _options);
            _next = null;
            old.Dispose();
        }
    }

    public void Return(VideoFrame frame)
    {
        // A frame of the pass just closed was disposed with its decoder; returning it does nothing.
        _decoder.Return(frame);
    }

    public void Dispose()
    {
        _next?.Dispose();
        _decoder.Dispose();
    }
}
