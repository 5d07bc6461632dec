using Quorvane.Engine.Core;

namespace Quorvane.Engine.UI;

/// <summary>The current runtime's UI questions.</summary>
public static class UIQuery
{
    public static bool IsPointerOverUIElement() => Runtime.Current.UI.IsPointerOverUIElement();
}
