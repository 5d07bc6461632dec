using Quorvane.Engine.Mathematics;

namespace Quorvane.Engine.UI;

/// <summary>
/// How a <see cref="UiKit"/> draws what it builds: a button's colour and its label's colour, and
/// the label's size as a fraction of the button's height (its corners are always fully rounded).
/// </summary>
/// <param name="ButtonColor">The button's fill.</param>
/// <param name="ButtonTextColor">The colour of the button's label (bold).</param>
/// <param name="ButtonTextScale">The label's font size over the button's height.</param>
public sealed record UiStyle(Color ButtonColor, Color ButtonTextColor, float ButtonTextScale);
