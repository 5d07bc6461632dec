namespace Quorvane.Engine.Sequences;

/// <summary>Something a timed sequence can wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
