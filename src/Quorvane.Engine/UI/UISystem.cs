using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.UI;

/// <summary>
/// Routes the primary pointer to the UI and answers whether it is over a UI element. The hit test
/// walks the active canvases from the top (highest sort order, last drawn first) and takes the
/// front-most element that catches the pointer: a graphic with <see cref="ScreenElement.CatchesPointer"/>
/// whose rectangle holds the point, under no canvas group that lets the pointer through. An open
/// dropdown's list lies over everything.
/// </summary>
public sealed class UISystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<ScreenElement> _graphics = [];
    private readonly List<Canvas> _drawOrder = [];
    private readonly List<Dropdown> _dropdowns = [];
    private IPointerHandler? _pressed;
    private Component? _pressedComponent;

    internal UISystem(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>
    /// Looks a text's key up in the selected locale, or gives null when there is none: set by this
    /// runtime's localization service, so each runtime's labels read their own.
    /// </summary>
    public Func<string, string?>? Localizer { get; set; }

    /// <summary>
    /// The active canvases in drawing order (lowest sort order first, then scene order). The list
    /// is the UI system's own and is refilled by the next call (it is asked for every frame, so it
    /// allocates nothing): walk it, do not keep it.
    /// </summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        var list = _drawOrder;
        _runtime.Scenes.FindComponents(list);
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive && !HasCanvasAncestor(c))
            {
                list[kept++] = c;
            }
        }

        list.RemoveRange(kept, list.Count - kept);

        // An insertion sort: stable, so canvases of equal sort order keep their scene order, and
        // the handful of canvases of a screen are sorted in place.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].DrawOrder > c.DrawOrder)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = c;
        }

        return list;
    }

    /// <summary>
    /// Empties the lists reused from call to call (the draw order, the hit test's graphics), which
    /// would otherwise keep the canvases of a scene that went, and with them the whole scene, alive
    /// until the next call; a pressed element that is no longer live is let go too.
    /// </summary>
    internal void ForgetLastFrame()
    {
        _drawOrder.Clear();
        _graphics.Clear();
        if (_pressedComponent is { IsLive: false })
        {
            _pressed = null;
            _pressedComponent = null;
        }
    }

    /// <summary>Whether the current pointer position is over a UI element that catches the pointer.</summary>
    public bool IsPointerOverUIElement() => HitTest(_runtime.Input.PointerPosition) is not null || OpenDropdownAt(_runtime.Input.PointerPosition) is not null;

    public bool IsPointerOverUIElement(Vector2 position) => HitTest(position) is not null || OpenDropdownAt(position) is not null;

    /// <summary>The front-most graphic under a screen point that catches the pointer, or null.</summary>
    public ScreenElement? HitTest(Vector2 point)
    {
        var canvases = CanvasesInDrawOrder();
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            _graphics.Clear();
            Collect(canvases[ci].SceneObject, _graphics, blocks: true);
            for (var gi = _graphics.Count - 1; gi >= 0; gi--)
            {
                var g = _graphics[gi];
                if (g.Rect is { } r && r.GetScreenRect().Contains(point))
                {
                    _graphics.Clear();
                    return g;
                }
            }
        }

        // The reused list keeps no graphic past the call: it would hold its scene alive after the scene went.
        _graphics.Clear();
        return null;
    }

    /// <summary>Handles this frame's pointer: press, drag, release and click.</summary>
    internal void ProcessPointer()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        if (input.WasPointerPressed(0))
        {
            var open = FirstOpenDropdown();
            if (open is not null)
            {
                var option = open.ChoiceAt(pos);
                if (option >= 0)
                {
                    open.Choose(option);
                }
                else if (HandlerAt(pos).Component != open)
                {
                    open.Close();
                }
                else
                {
                    Press(open, pos);
                }

                if (_pressedComponent is null)
                {
                    return;
                }
            }
            else
            {
                var (handler, component) = HandlerAt(pos);
                if (handler is not null && handler.AcceptsPointer)
                {
                    Press(handler, component!, pos);
                }
            }
        }
        else if (_pressed is not null && input.IsPointerHeld(0))
        {
            if (input.PointerMovement != Vector2.Zero)
            {
                Drag(_pressed, pos, input.PointerMovement);
            }
        }

        if (_pressed is not null && input.WasPointerReleased(0))
        {
            var pressed = _pressed;
            var comp = _pressedComponent;
            _pressed = null;
            _pressedComponent = null;
            var over = HandlerAt(pos).Component == comp;
            Release(pressed, pos, over);
            if (over && comp is { IsLive: true } && pressed.AcceptsPointer)
            {
                Click(pressed, pos);
            }
        }

        if (_pressedComponent is { IsLive: false })
        {
            _pressed = null;
            _pressedComponent = null;
        }
    }

    /// <summary>The first pointer handler on the element under the point or its parents.</summary>
    public (IPointerHandler? Handler, Component? Component) HandlerAt(Vector2 point)
    {
        var g = HitTest(point);
        for (var o = g?.SceneObject; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is IPointerHandler h && c.IsLive)
                {
                    return (h, c);
                }
            }

            if (o.Find<Canvas>() is not null)
            {
                break;
            }
        }

        return (null, null);
    }

    private void Press(Dropdown open, Vector2 pos) => Press(open, open, pos);

    private void Press(IPointerHandler handler, Component component, Vector2 pos)
    {
        _pressed = handler;
        _pressedComponent = component;
        try
        {
            handler.OnPress(pos);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    // The handler calls are separate methods without lambdas: a lambda capturing the pointer
    // position would allocate its closure on every frame, pointer or not.
    private void Drag(IPointerHandler h, Vector2 pos, Vector2 delta)
    {
        try
        {
            h.OnDragMove(pos, delta);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Release(IPointerHandler h, Vector2 pos, bool over)
    {
        try
        {
            h.OnRelease(pos, over);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Click(IPointerHandler h, Vector2 pos)
    {
        try
        {
            h.OnTap(pos);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private Dropdown? FirstOpenDropdown()
    {
        _runtime.Scenes.FindComponents(_dropdowns);
        Dropdown? open = null;
        foreach (var d in _dropdowns)
        {
            if (d.IsOpen && d.IsLive)
            {
                open = d;
                break;
            }
        }

        _dropdowns.Clear();
        return open;
    }

    private Dropdown? OpenDropdownAt(Vector2 point) => FirstOpenDropdown() is { } d && d.ChoiceAt(point) >= 0 ? d : null;

    private static void Collect(SceneObject o, List<ScreenElement> into, bool blocks)
    {
        if (!o.IsLive)
        {
            return;
        }

        if (o.Find<OpacityGroup>() is { BlocksPointer: false })
        {
            blocks = false;
        }

        if (blocks)
        {
            foreach (var c in o.Components)
            {
                if (c is ScreenElement { CatchesPointer: true } g && g.IsLive)
                {
                    into.Add(g);
                }
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, into, blocks);
        }
    }

    private static bool HasCanvasAncestor(Canvas c)
    {
        for (var o = c.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.Find<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void Report(Exception e) =>
        _runtime.Log.Write(Logging.LogLevel.Error, $"{e.GetType().Name} in a UI pointer handler: {e.Message}");
}
