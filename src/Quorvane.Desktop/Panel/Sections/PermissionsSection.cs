namespace Quorvane.Desktop.Panel.Sections;

/// <summary>Each permission's state, buttons to set it, and a reset of every answer.</summary>
public sealed class PermissionsSection : IPanelSection
{
    private readonly IDeviceControls _device;

    public PermissionsSection(IDeviceControls device)
    {
        _device = device;
    }

    public string Title => "Permissions";

    public void Draw(PanelUi ui)
    {
        var states = _device.PermissionStates;
        foreach (var name in _device.PermissionNames)
        {
            ui.Readout(ShortName(name), _device.GetPermissionState(name));
            if (states.Count == 0)
            {
                continue;
            }

            ui.BeginColumns(states.Count);
            foreach (var state in states)
            {
                if (ui.Button(state + "##" + name))
                {
                    _device.SetPermissionState(name, state);
                }
            }

            ui.EndColumns();
        }

        if (ui.Button("Reset all permissions"))
        {
            _device.ResetPermissions();
        }
    }

    /// <summary>"android.permission.CAMERA" shows as "CAMERA".</summary>
    public static string ShortName(string permission)
    {
        var dot = permission.LastIndexOf('.');
        return dot >= 0 && dot < permission.Length - 1 ? permission[(dot + 1)..] : permission;
    }
}
