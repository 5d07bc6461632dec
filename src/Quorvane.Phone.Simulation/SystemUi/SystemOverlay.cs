/*
 * Shows at most one of two full-screen trees, chosen from the simulated device's state, and passes
 * button presses back to that device. The device's change event only sets a flag; the next frame
 * sees it, destroys the old tree and builds a new one from scratch. The buttons call the device
 * and never touch the tree themselves, so what the user sees changes only through that event and
 * the following frame. The small helpers at the end pass this class's choices on to the shared UI
 * kit.
 */
using System.Numerics;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.UI;
using Quorvane.Phone.Simulation.Device;

namespace Quorvane.Phone.Simulation.SystemUi;

/// <summary>
/// Draws the device's system screens from its state: the permission dialog (a card over a dimmed
/// screen with the question, "Allow" and "Don't allow") and the app-details page (the app's name
/// and package, a switch per declared permission, back). Rebuilt whenever the device's state changes.
/// </summary>
public sealed class SystemOverlay : Component
{
    private static readonly Color Scrim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Card = Color.FromHex("#F3EEF6");
    private static readonly Color Page = Color.FromHex("#FAFAFA");
    private static readonly Color Ink = Color.FromHex("#1C1B1F");
    private static readonly Color Muted = Color.FromHex("#5F5B66");
    private static readonly Color Accent = Color.FromHex("#3B5BA9");
    private static readonly Color On = Color.FromHex("#2E7D32");
    private static readonly Color Off = Color.FromHex("#9E9E9E");

    /// <summary>The engine's UI kit in the phone's system style: accent buttons with white labels.</summary>
    private static readonly UiKit Ui = new(new UiStyle(Accent, Color.White, ButtonTextScale: 0.4f));

    private readonly SimulatedDevice _device;
    /// <summary>
    /// Top of the tree now shown, or null when the device has neither screen up.
    /// </summary>
    private SceneObject? _root;
    /// <summary>
    /// Starts true so that the first frame draws a screen the device already had up before this
    /// component subscribed.
    /// </summary>
    private bool _dirty = true;

    public SystemOverlay(SimulatedDevice device)
    {
        _device = device;
    }

    protected override void OnCreated()
    {
        _device.SystemStateChanged += MarkDirty;
        var canvas = SceneObject.Attach<Canvas>();
        canvas.DrawOrder = 30000;
        SceneObject.Attach<LayoutRect>().Stretch();
    }

    /// <summary>
    /// Pairs with the subscription in OnCreated; without it the device would keep this overlay
    /// referenced and go on calling it.
    /// </summary>
    protected override void OnDestroyed() => _device.SystemStateChanged -= MarkDirty;

    protected override void OnFrame()
    {
        if (!_dirty)
        {
            return;
        }

        // Cleared before the rebuild, so a change raised while building sets it again and gets its
        // own rebuild next frame.
        _dirty = false;
        Rebuild();
    }

    /// <summary>
    /// Only a flag, since the event may come from a click on a button in the tree that a rebuild
    /// destroys. Several changes between two frames also cost just one rebuild.
    /// </summary>
    private void MarkDirty() => _dirty = true;

    private void Rebuild()
    {
        if (_root is not null)
        {
            Runtime.DestroyAtOnce(_root);
            // Must be reset: when neither screen is up nothing is assigned below, and the next
            // rebuild would destroy the same object again.
            _root = null;
        }

        // The settings page wins when both are set; a pending dialog is drawn by a rebuild that
        // finds no page.
        if (_device.SettingsPage is { } page)
        {
            _root = BuildSettingsPage(page);
        }
        else if (_device.PendingDialog is { } dialog)
        {
            _root = BuildDialog(dialog);
        }
    }

    private SceneObject BuildDialog(PermissionDialog dialog)
    {
        var root = FullScreen(SceneObject, "SystemDialogScrim", Scrim);
        var card = Panel(root, "SystemDialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 700), Card, 56);
        Label(card, "SystemDialogMessage", dialog.Message, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(820, 300), 54, Ink);
        Button(card, "SystemDialogAllow", dialog.AllowText, new Vector2(0.5f, 0f), new Vector2(0, 250), () => _device.AnswerDialog(true));
        Button(card, "SystemDialogDeny", dialog.DenyText, new Vector2(0.5f, 0f), new Vector2(0, 100), () => _device.AnswerDialog(false));
        return root;
    }

    private SceneObject BuildSettingsPage(AppDetailsPage page)
    {
        // Looked up on each build, so a new system language shows at the next rebuild. The dialog
        // instead carries its own texts.
        var texts = SystemTexts.For(_device.SystemLanguage);
        var root = FullScreen(SceneObject, "AppDetailsPage", Page);
        Button(root, "AppDetailsBack", texts.Back, new Vector2(0f, 1f), new Vector2(200, -130), _device.LeaveSettingsPage, new Vector2(320, 110));
        Label(root, "AppDetailsTitle", texts.AppInfo, new Vector2(0.5f, 1f), new Vector2(80, -130), new Vector2(600, 110), 56, Ink, bold: true);
        Label(root, "AppDetailsName", page.AppName, new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(980, 120), 72, Ink, bold: true);
        Label(root, "AppDetailsPackage", page.PackageName, new Vector2(0.5f, 1f), new Vector2(0, -460), new Vector2(980, 80), 40, Muted);
        Label(root, "AppDetailsPermissions", texts.Permissions, new Vector2(0.5f, 1f), new Vector2(0, -620), new Vector2(980, 90), 50, Accent, bold: true).Alignment = Engine.Rendering.TextAlignment.Left;
        // Rows are 150 high and 180 apart, leaving gaps of 30: the first is at -780, the second at
        // -960, the third at -1140.
        var y = -780f;
        foreach (var permission in _device.DeclaredPermissions)
        {
            var granted = _device.IsGranted(permission);
            var row = Panel(root, "PermissionRow " + permission, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(980, 150), Color.White, 24);
            Label(row, "PermissionName", texts.NameOf(permission), new Vector2(0f, 0.5f), new Vector2(260, 0), new Vector2(480, 120), 50, Ink).Alignment = Engine.Rendering.TextAlignment.Left;
            var p = permission;
            // The click asks the device for the grant again instead of using the value read at
            // build time, so it flips the state as it is when pressed.
            var toggle = Button(row, "PermissionToggle " + permission, granted ? texts.Allowed : texts.NotAllowed, new Vector2(1f, 0.5f), new Vector2(-220, 0), () => _device.SetPermissionFromSettings(p, !_device.IsGranted(p)), new Vector2(400, 110));
            toggle.SceneObject.Find<Image>()!.Color = granted ? On : Off;
            y -= 180f;
        }

        return root;
    }

    private static SceneObject FullScreen(SceneObject parent, string name, Color color) => Ui.FullScreen(parent, name, color);

    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius) =>
        Ui.Panel(parent, name, anchor, offset, size, color, radius);

    private static TextLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color, bool bold = false) =>
        Ui.Label(parent, name, text, anchor, offset, size, fontSize, color, bold);

    private static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Func<bool> onClick, Vector2? size = null)
    {
        // The Action type picks the overload below; passing the lambda directly would bind to this
        // Func<bool> overload again and recurse without end. The returned bool is dropped.
        Action action = () => onClick();
        return Button(parent, name, text, anchor, offset, action, size);
    }

    private static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Action onClick, Vector2? size = null) =>
        Ui.Button(parent, name, text, anchor, offset, size ?? new Vector2(820, 120), onClick);
}
