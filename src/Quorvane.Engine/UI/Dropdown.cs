using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>
/// A choice among text options. A tap opens the list below it (drawn over everything); a tap on an
/// option selects it and closes the list; a tap elsewhere closes it. Changing the value raises
/// <see cref="SelectionChanged"/> unless it is set without notice.
/// </summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private readonly List<string?> _options = [];
    private int _value;

    public IReadOnlyList<string?> Choices => _options;

    public int Selected
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public bool IsOpen { get; private set; }

    /// <summary>Height of one option in the open list, in pixels.</summary>
    public float ChoiceHeight { get; set; } = 120f;

    public bool Tappable { get; set; } = true;

    /// <summary>The label that shows the selected option's text.</summary>
    public TextLabel? SelectedLabel { get; set; }

    public event Action<int>? SelectionChanged;

    bool IPointerHandler.AcceptsPointer => Tappable;

    public void ClearChoices()
    {
        _options.Clear();
        _value = 0;
        RefreshCaption();
    }

    /// <summary>Adds options; an option may have no text (null), and shows empty.</summary>
    public void AddChoices(IEnumerable<string?> options)
    {
        _options.AddRange(options);
        RefreshCaption();
    }

    public void SelectQuietly(int value) => SetValue(value, notify: false);

    public void Open() => IsOpen = _options.Count > 0;

    public void Close() => IsOpen = false;

    /// <summary>Screen rectangle of option <paramref name="index"/> in the open list.</summary>
    public Rect ChoiceRect(int index)
    {
        var r = SceneObject.Find<LayoutRect>()?.GetScreenRect() ?? new Rect(0, 0, 0, 0);
        return new Rect(r.X, r.Y - ((index + 1) * ChoiceHeight), r.Width, ChoiceHeight);
    }

    /// <summary>The option under a screen point while the list is open, or −1.</summary>
    public int ChoiceAt(Vector2 point)
    {
        if (!IsOpen)
        {
            return -1;
        }

        for (var i = 0; i < _options.Count; i++)
        {
            if (ChoiceRect(i).Contains(point))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Chooses an option as a tap on it would.</summary>
    public void Choose(int index)
    {
        Close();
        SetValue(index, notify: true);
    }

    void IPointerHandler.OnTap(Vector2 position)
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected override void OnDeactivated() => IsOpen = false;

    private void SetValue(int value, bool notify)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        var changed = clamped != _value;
        _value = clamped;
        RefreshCaption();
        if (changed && notify)
        {
            SelectionChanged?.Invoke(clamped);
        }
    }

    private void RefreshCaption()
    {
        if (SelectedLabel is not null)
        {
            SelectedLabel.Text = _options.Count > _value ? _options[_value] ?? "" : "";
        }
    }
}
