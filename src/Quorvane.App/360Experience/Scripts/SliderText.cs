using System.Globalization;
using Quorvane.Engine.Core;
using Quorvane.Engine.UI;

namespace Quorvane.App.Experience360.Scripts;

/// <summary>Shows a slider's value as a whole number (halves to the even neighbour) on its own text label.</summary>
public sealed class SliderText : Component
{
    public TextLabel? fowText { get; private set; }

    public void textUpdate(float value)
    {
        var whole = (int)Math.Round(value, MidpointRounding.ToEven);
        if (fowText is not null)
        {
            fowText.Text = whole.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFirstFrame() => fowText = Find<TextLabel>();
}
