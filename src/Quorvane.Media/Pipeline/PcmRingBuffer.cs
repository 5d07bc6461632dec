namespace Quorvane.Media;

/// <summary>
/// A fixed-size ring of interleaved 16-bit samples between a producer that may wait (the audio
/// decoder's thread, through <see cref="Write"/>) and a consumer that never waits (a sound
/// device's callback or a per-frame pump, through <see cref="Read"/>). A building block for
/// <see cref="IAudioOutput"/> implementations.
/// </summary>
public sealed class PcmRingBuffer
{
    private readonly short[] _samples;
    private readonly object _gate = new();
    private int _head;
    private int _count;
    private bool _closed;
    private int _waitingWriters;

    public PcmRingBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _samples = new short[capacity];
    }

    public int Capacity => _samples.Length;

    /// <summary>Samples waiting to be read.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Writers waiting for room (for tests).</summary>
    internal int WaitingWriters
    {
        get
        {
            lock (_gate)
            {
                return _waitingWriters;
            }
        }
    }

    public bool IsClosed
    {
        get
        {
            lock (_gate)
            {
                return _closed;
            }
        }
    }

    /// <summary>Copies all of <paramref name="samples"/> in, waiting for room as needed; false once closed.</summary>
    public bool Write(ReadOnlySpan<short> samples)
    {
        while (!samples.IsEmpty)
        {
            lock (_gate)
            {
                while (_count == _samples.Length && !_closed)
                {
                    _waitingWriters++;
                    Monitor.Wait(_gate);
                    _waitingWriters--;
                }

                if (_closed)
                {
                    return false;
                }

                var tail = (_head + _count) % _samples.Length;
                var n = Math.Min(samples.Length, Math.Min(_samples.Length - _count, _samples.Length - tail));
                samples[..n].CopyTo(_samples.AsSpan(tail, n));
                _count += n;
                samples = samples[n..];
                Monitor.PulseAll(_gate);
            }
        }

        return true;
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length out without waiting; returns how many.</summary>
    public int Read(Span<short> destination)
    {
        lock (_gate)
        {
            var total = 0;
            while (total < destination.Length && _count > 0)
            {
                var n = Math.Min(destination.Length - total, Math.Min(_count, _samples.Length - _head));
                _samples.AsSpan(_head, n).CopyTo(destination[total..]);
                _head = (_head + n) % _samples.Length;
                _count -= n;
                total += n;
            }

            if (total > 0)
            {
                Monitor.PulseAll(_gate);
            }

            return total;
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> samples are buffered (or the ring is full or closed); false on time-out.</summary>
    public bool WaitForCount(int count, TimeSpan timeout)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_count < Math.Min(count, _samples.Length) && !_closed)
            {
                var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return true;
        }
    }

    /// <summary>Drops everything buffered and opens the ring again.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _head = 0;
            _count = 0;
            _closed = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Drops everything buffered; a waiting and every later <see cref="Write"/> returns false.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _head = 0;
            _count = 0;
            Monitor.PulseAll(_gate);
        }
    }
}
