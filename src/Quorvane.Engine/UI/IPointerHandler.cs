using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// A UI component that reacts to the primary pointer. Events go to the first handler on the hit
/// element or its parents: down where the pointer went down, drags and the release to that same
/// handler, and a click when it was released over the handler it went down on.
/// </summary>
public interface IPointerHandler
{
    void OnPress(Vector2 position)
    {
    }

    void OnDragMove(Vector2 position, Vector2 delta)
    {
    }

    void OnRelease(Vector2 position, bool overSelf)
    {
    }

    void OnTap(Vector2 position)
    {
    }

    /// <summary>Whether the handler takes the pointer at all now (a disabled button does not).</summary>
    bool AcceptsPointer => true;
}
