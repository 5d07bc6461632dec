namespace Quorvane.Desktop.Panel;

/// <summary>
/// Where a section stands in the device panel, top to bottom. Each place holds one section: the
/// phone's pose shows either the plain sensor readouts or, where the window turns the phone with a
/// drag, the motion controls that include them.
/// </summary>
public enum PanelPlace
{
    Location,
    Phone,
    Walk,
    SiteMap,
    Downloads,
    Ar,
    Motion,
    Gallery,
    Permissions,
    App,
    Log,
}
