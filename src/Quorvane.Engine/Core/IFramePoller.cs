namespace Quorvane.Engine.Core;

/// <summary>A platform part polled once per frame, after the input snapshot and before any Start or update.</summary>
public interface IFramePoller
{
    void Poll(Runtime runtime);
}
