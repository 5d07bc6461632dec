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


    public PanelPlace Place => PanelPlace.Permissions;

    public void Draw(PanelUi ui)
    {
        var states = _device.PermissionStates;
        foreach (var name in _device.PermissionNames)
        {
            ui.Readout(ShortName(name), StateLabel(_device.GetPermissionState(name)));
            if (states.Count == 0)
            {
                continue;
            }

            // Two buttons a row: four in one row leave too little room for "don't ask again".
            for (var row = 0; row < states.Count; row += 2)
            {
                var count = Math.Min(2, states.Count - row);
                ui.BeginColumns(count);
                for (var i = row; i < row + count; i++)
                {
                    if (ui.Button(StateLabel(states[i]) + "##" + name + states[i]))
                    {
                        _device.SetPermissionState(name, states[i]);
                    }
                }

                ui.EndColumns();
            }
        }

        if (ui.Button("Reset all permissions"))
        {
            _device.ResetPermissions();
        }
    }

    /// <summary>A permission state in words, as a phone's settings put it ("DeniedPermanently" is "denied, don't ask again").</summary>
    public static string StateLabel(string state) => state switch
    {
        "NotRequested" => "not asked yet",
        "Granted" => "allowed",
        "Denied" => "denied",
        "DeniedPermanently" => "denied, don't ask again",
        _ => state,
    };

    /// <summary>"android.permission.CAMERA" shows as "CAMERA".</summary>
    public static string ShortName(string permission)
    {
        var dot = permission.LastIndexOf('.');
        return dot >= 0 && dot < permission.Length - 1 ? permission[(dot + 1)..] : permission;
    }
}
