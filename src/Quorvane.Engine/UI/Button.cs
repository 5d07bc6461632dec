/*
 * Turns pointer callbacks into a pressed state and click actions. Press and release only switch
 * IsPressed; a tap goes through Click, which counts it and runs the actions in the order they were
 * added. Whether the pointer is accepted depends on Tappable and on the opacity groups above the
 * button.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>A button: a click when the pointer goes down and up on it; it looks pressed while held.</summary>
public sealed class Button : Component, IPointerHandler
{
    private readonly List<Action> _onClick = [];

    public bool Tappable { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>Tint of the button's image while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public int ClickCount { get; private set; }

    bool IPointerHandler.AcceptsPointer => Tappable && GroupsInteractable();

    public void AddClickAction(Action onClick) => _onClick.Add(onClick);

    public void ClearClickActions() => _onClick.Clear();

    /// <summary>Runs the click's listeners as a tap would.</summary>
    public void Click()
    {
        ClickCount++;
        // Iterates a copy, so an action may add or clear actions; such changes take effect from
        // the next click.
        foreach (var a in _onClick.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                // Caught per action, so one that throws does not keep the later ones from running.
                Runtime.Log.Write(Logging.LogLevel.Error, $"{e.GetType().Name} in a click of '{Name}': {e.Message}");
            }
        }
    }

    void IPointerHandler.OnPress(Vector2 position) => IsPressed = true;

    void IPointerHandler.OnRelease(Vector2 position, bool overSelf) => IsPressed = false;

    void IPointerHandler.OnTap(Vector2 position) => Click();

    protected override void OnDeactivated() => IsPressed = false;

    private bool GroupsInteractable()
    {
        // Climbs from the button's own object to the root; a single untappable group on the way
        // blocks it, whatever nearer groups say.
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.Find<OpacityGroup>() is { Tappable: false })
            {
                return false;
            }
        }

        return true;
    }
}
