using Quorvane.Media;
using Raylib_cs;

namespace Quorvane.Desktop.Audio;

/// <summary>
/// A video's sound on Raylib's audio stream. The decoder's thread writes PCM into a ring buffer;
/// the window's frame loop (<see cref="Pump"/>) hands it to Raylib as the stream asks for more,
/// so every Raylib call stays on the main thread. The played position is what was handed over
/// minus what Raylib still holds.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 2048;

    private static readonly List<RaylibAudioOutput> Streams = [];
    private readonly short[] _chunk;
    private PcmRingBuffer? _ring;
    private AudioStream _stream;
    private bool _hasStream;
    private bool _playing;
    private long _submittedFrames;
    private int _sampleRate = 48000;
    private int _channels = 2;

    public RaylibAudioOutput()
    {
        _chunk = new short[ChunkFrames * 2];
    }

    /// <summary>Whether the machine has a sound device (opened once, by the window, on the main thread).</summary>
    public static bool DeviceReady { get; private set; }

    public bool IsAvailable => DeviceReady;

    public double PlayedSeconds
    {
        get
        {
            lock (Streams)
            {
                var frames = Math.Max(0, _submittedFrames - (2 * ChunkFrames));
                return frames / (double)_sampleRate;
            }
        }
    }

    public static void InitDevice()
    {
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        AlsaMessages.Quiet();
        Raylib.InitAudioDevice();
        DeviceReady = Raylib.IsAudioDeviceReady();
    }

    public static void CloseDevice()
    {
        lock (Streams)
        {
            foreach (var o in Streams.ToArray())
            {
                o.CloseOnMainThread();
            }
        }

        if (DeviceReady)
        {
            Raylib.CloseAudioDevice();
            DeviceReady = false;
        }
    }

    /// <summary>Feeds every open stream that wants data; called once per window frame.</summary>
    public static void PumpAll()
    {
        lock (Streams)
        {
            foreach (var o in Streams)
            {
                o.Pump();
            }
        }
    }

    public void Open(int sampleRate, int channels)
    {
        _sampleRate = sampleRate;
        _channels = Math.Clamp(channels, 1, 2);
        _ring = new PcmRingBuffer(sampleRate * _channels); // one second of sound
        lock (Streams)
        {
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)_channels);
            _hasStream = true;
            Streams.Add(this);
        }
    }

    public bool Write(ReadOnlySpan<short> samples) => _ring?.Write(samples) ?? false;

    public void Pause()
    {
        lock (Streams)
        {
            if (_hasStream && _playing)
            {
                Raylib.PauseAudioStream(_stream);
                _playing = false;
            }
        }
    }

    public void Resume()
    {
        lock (Streams)
        {
            if (_hasStream && !_playing)
            {
                if (Raylib.IsAudioStreamPlaying(_stream))
                {
                    Raylib.ResumeAudioStream(_stream);
                }
                else
                {
                    Raylib.PlayAudioStream(_stream);
                }

                _playing = true;
            }
        }
    }

    public void Close()
    {
        _ring?.Close();
        lock (Streams)
        {
            CloseOnMainThread();
        }
    }

    private void CloseOnMainThread()
    {
        if (_hasStream)
        {
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
        }

        Streams.Remove(this);
    }

    private unsafe void Pump()
    {
        if (!_hasStream || !_playing || _ring is null)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var wanted = ChunkFrames * _channels;
            var got = _ring.Read(_chunk.AsSpan(0, wanted));
            if (got < wanted)
            {
                Array.Clear(_chunk, got, wanted - got); // silence until the decoder catches up
            }

            fixed (short* p = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
            }

            _submittedFrames += got / _channels;
        }
    }
}
