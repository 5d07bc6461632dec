/*
 * Decodes a source's first audio stream to 16-bit PCM on a background thread and feeds it to an
 * audio output. Run resolves and probes the source, starts ffmpeg, lets Pump move the samples, and
 * records the outcome through Finish. Other threads poll that progress under _gate, while
 * _processGate covers the handover of the ffmpeg process between Run and Stop. Stop ends the work
 * by flag, cancellation and kill, and with closeOutput also waits for the thread.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvane.Media;

/// <summary>The part of <see cref="FfmpegAudioDecoder"/> its thread works on (see <see cref="VideoDecodeWorker"/> for why it is apart).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The worker's own thread disposes its cancellation source as it ends; Stop only cancels it.")]
internal sealed class AudioDecodeWorker
{
    /// <summary>
    /// Upper bound of one write in sample frames: in stereo 2048 * 4 = 8192 bytes, about 43 ms at
    /// 48000 Hz.
    /// </summary>
    private const int ChunkFrames = 2048;

    private readonly string _source;
    private readonly IAudioOutput _output;
    private readonly AudioDecoderOptions _options;
    private readonly object _gate = new();
    private readonly object _processGate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private volatile bool _stopping;
    private ToolProcess? _process;
    private long _framesWritten;
    private bool _finished;
    /// <summary>
    /// Stays null until the probe succeeds, so a failed probe leaves it null and sets _error
    /// instead.
    /// </summary>
    private bool? _hasAudio;
    private string? _error;

    public AudioDecodeWorker(string source, IAudioOutput output, AudioDecoderOptions options)
    {
        _source = source;
        _output = output;
        _options = options;
        _thread = new Thread(Run)
        {
            IsBackground = true,
            Name = "audio decode",
        };
    }

    public void Start() => _thread.Start();

    public long FramesWritten
    {
        get
        {
            lock (_gate)
            {
                return _framesWritten;
            }
        }
    }

    public bool? HasAudio
    {
        get
        {
            lock (_gate)
            {
                return _hasAudio;
            }
        }
    }

    public bool EndOfStream
    {
        get
        {
            lock (_gate)
            {
                // A source without audio counts as ended too; a recorded error keeps this false.
                return _finished && _error is null;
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

    /// <summary>Stops decoding; with <paramref name="closeOutput"/> also closes the output, which frees a blocked write, and joins the thread.</summary>
    public void Stop(bool closeOutput)
    {
        ToolProcess? process;
        // Setting the flag and reading the process under one lock leaves no gap: either Run sees
        // the flag and starts nothing, or this call sees the started process and kills it.
        lock (_processGate)
        {
            _stopping = true;
            process = _process;
        }

        // Run disposes the cancellation source as it ends, so a stop after that lands in the catch
        // and has nothing left to cancel.
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        process?.Kill();
        if (!closeOutput)
        {
            return;
        }

        // Closing must come before the join: a Write blocked on a full buffer returns only once
        // the output is closed, and the thread could not end otherwise.
        try
        {
            _output.Close();
        }
        catch (Exception)
        {
            // The output's own failure must not keep the decoder from stopping.
        }

        // Joining a thread that was never started throws, and a thread joining itself would wait
        // forever.
        if (_thread.IsAlive && Thread.CurrentThread != _thread)
        {
            _thread.Join();
        }
    }

    private void Run()
    {
        ToolProcess? tool = null;
        MediaInput? input = null;
        try
        {
            input = MediaInput.Resolve(_source);
            // Figures supplied in the options spare the probe; otherwise the token lets Stop
            // interrupt it.
            var info = _options.Info ?? MediaProbe.Probe(input, _options.ProbeTimeout, _cancel.Token);
            lock (_gate)
            {
                _hasAudio = info.HasAudio;
            }

            if (!info.HasAudio)
            {
                Finish(null);
                return;
            }

            var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
            input.AddInputArguments(args);
            args.AddRange([
                "-map", "0:a:0", "-vn", "-sn", "-dn",
                "-ac", _options.Channels.ToString(CultureInfo.InvariantCulture),
                "-ar", _options.SampleRate.ToString(CultureInfo.InvariantCulture),
                "-f", "s16le", "-acodec", "pcm_s16le", "-",
            ]);
            lock (_processGate)
            {
                if (_stopping)
                {
                    return;
                }

                tool = ToolProcess.Start(MediaTools.FfmpegPath, args, input.Display);
                _process = tool;
            }

            if (!Pump(tool.StandardOutput))
            {
                Finish(null);
                return;
            }

            // The end of the output is not yet the end of the process, and the exit code can be
            // read only after it has exited.
            if (!tool.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                tool.Kill();
                Finish($"Audio of '{input.Display}' could not be decoded: ffmpeg did not end after its output did.");
                return;
            }

            // A killed ffmpeg need not exit with 0, so a deliberate stop is ruled out before the
            // exit code counts as a failure.
            Finish(_stopping || tool.WasKilled || tool.ExitCode == 0
                ? null
                : $"Audio of '{input.Display}' could not be decoded: ffmpeg exited with code {tool.ExitCode}: {MediaProbe.Detail(tool.ErrorText(), input)}");
        }
        catch (OperationCanceledException)
        {
            Finish(null);
        }
        catch (MediaException e)
        {
            Finish(_stopping ? null : e.Message);
        }
        catch (Exception e)
        {
            Finish(_stopping ? null : $"Audio of '{input?.Display ?? _source}' could not be decoded: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            tool?.Dispose();
            _cancel.Dispose();
        }
    }

    /// <summary>Moves PCM from ffmpeg to the output until the end; false when stopped or the output was closed.</summary>
    private bool Pump(Stream stdout)
    {
        var frameBytes = 2 * _options.Channels;
        var bytes = new byte[ChunkFrames * frameBytes];
        var filled = 0;
        while (!_stopping)
        {
            // Fewer than frameBytes bytes are ever carried over, so the requested length is above
            // zero and a result of 0 can only mean the end of the stream.
            var n = stdout.Read(bytes, filled, bytes.Length - filled);
            if (n == 0)
            {
                return true;
            }

            filled += n;
            // Only whole sample frames go out; a split one waits for the rest of its bytes.
            var whole = filled / frameBytes * frameBytes;
            if (whole == 0)
            {
                continue;
            }

            // Reinterprets the bytes in place without copying, which relies on the machine being
            // little-endian like s16le.
            var samples = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole));
            if (!_output.Write(samples))
            {
                return false;
            }

            lock (_gate)
            {
                _framesWritten += whole / frameBytes;
            }

            // Moves the split frame to the front for the next read. In stereo, 10 filled bytes
            // give whole = 8, so 2 frames are written and 2 bytes stay.
            bytes.AsSpan(whole, filled - whole).CopyTo(bytes);
            filled -= whole;
        }

        return false;
    }

    private void Finish(string? error)
    {
        lock (_gate)
        {
            _finished = true;
            // The first error wins, and a later null does not clear it.
            _error ??= error;
        }
    }
}
