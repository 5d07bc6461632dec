using Quorvane.Engine.Rendering;
using Quorvane.Phone.Video;

namespace Quorvane.App.Tests;

/// <summary>A stand-in decoder for tests: prepared after a few ticks, plays for a set length on the time it is given.</summary>
internal sealed class ScriptedVideo : IVideoBackendFactory
{
    public double Length { get; set; } = 2.0;

    /// <summary>When set, the pictures end at this time although the container says <see cref="Length"/> (a file cut short that the decoder did not notice).</summary>
    public double? EndsAt { get; set; }

    public int TicksToPrepare { get; set; } = 3;

    public bool NeverPrepares { get; set; }

    /// <summary>When set, every backend reports this error (as a decoder that fails mid-way would).</summary>
    public string? FailWith { get; set; }

    public List<Backend> Created { get; } = [];

    public IVideoBackend Create()
    {
        var b = new Backend(this);
        Created.Add(b);
        return b;
    }

    internal sealed class Backend(ScriptedVideo owner) : IVideoBackend
    {
        private int _ticks;

        public string? Url { get; private set; }

        public bool IsPrepared { get; private set; }

        public bool IsPlaying { get; private set; }

        public bool HasEnded { get; private set; }

        public string? Error => owner.FailWith;

        public double Time { get; private set; }

        public double Length => owner.Length;

        public int Width => 16;

        public int Height => 16;

        public Texture? Texture => null;

        public bool Disposed { get; private set; }

        public void Open(string url) => Url = url;

        public void Play()
        {
            if (IsPrepared)
            {
                IsPlaying = true;
            }
        }

        public void Pause() => IsPlaying = false;

        public void Stop() => IsPlaying = false;

        public void Tick(double realDeltaSeconds)
        {
            if (!IsPrepared && !owner.NeverPrepares && ++_ticks >= owner.TicksToPrepare)
            {
                IsPrepared = true;
            }

            if (IsPlaying)
            {
                var end = owner.EndsAt ?? Length;
                Time = Math.Min(end, Time + realDeltaSeconds);
                if (Time >= end)
                {
                    IsPlaying = false;
                    HasEnded = true;
                }
            }
        }

        public void Dispose() => Disposed = true;
    }
}
