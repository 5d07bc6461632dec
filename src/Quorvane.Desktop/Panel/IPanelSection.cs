namespace Quorvane.Desktop.Panel;

/// <summary>
/// One collapsible section of the device panel. The panel draws its header and, while it is open,
/// calls <see cref="Draw"/> every frame, where the section lays out its widgets and applies what the
/// visitor did to them.
/// </summary>
public interface IPanelSection
{
    string Title { get; }

    /// <summary>Its place in the panel; the panel keeps its sections in this order.</summary>
    PanelPlace Place { get; }

    bool OpenByDefault => true;

    void Draw(PanelUi ui);
}
