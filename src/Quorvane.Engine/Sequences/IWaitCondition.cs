namespace Quorvane.Engine.Sequences;

/// <summary>Something a timed sequence can wait on; it resumes once <see cref="StillWaiting"/> is false.</summary>
public interface IWaitCondition
{
    bool StillWaiting { get; }
}
