/*
 * Checks layout, hit testing, buttons, touch input, ray casts, label localization and the UI kit
 * against a headless runtime. Input tests install the nested Source, change its state and then
 * call Step, because the engine sees a change only when a frame polls the source. Expected
 * positions assume a screen 1080 wide and 2340 high with y growing upwards, so its centre is (540,
 * 1170).
 */
using System.Numerics;
using Quorvane.Engine.Collisions;
using Quorvane.Engine.Core;
using Quorvane.Engine.Inputs;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests;

public sealed class UiInputPhysicsTests
{
    [Fact]
    public void Rect_layout_follows_anchors_pivot_position_and_size()
    {
        using var t = new TestRuntime();
        var canvas = t.NewObject("c");
        canvas.Attach<Canvas>();
        canvas.Attach<LayoutRect>().Stretch();
        var panel = canvas.NewChild("p");
        var r = panel.Attach<LayoutRect>();
        r.LowerLeftAnchor = new Vector2(0, 1);
        r.UpperRightAnchor = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeOffset = new Vector2(-40, 300);
        r.AnchoredPosition = new Vector2(0, -20);
        // The anchors span the full width, so the width is 1080 - 40 = 1040, centred from x 20 to
        // 1060. Vertically both anchors and the pivot sit at the top: the top edge is 2340 - 20 =
        // 2320 and the bottom edge 300 lower, at 2020.
        Assert.Equal(new Rect(20, 2340 - 20 - 300, 1040, 300), r.GetScreenRect());

        var inner = panel.NewChild("i").Attach<LayoutRect>();
        inner.SizeOffset = new Vector2(100, 50);
        // With anchors, pivot and position left at their defaults the child is centred in its
        // parent, whose middle lies 150 below the top edge at 2320.
        Assert.Equal(new Vector2(540, 2340 - 20 - 150), inner.GetScreenRect().Center);
    }

    [Fact]
    public void Hit_test_takes_the_front_element_and_skips_groups_that_let_the_pointer_through()
    {
        using var t = new TestRuntime();
        var canvas = t.NewObject("c");
        canvas.Attach<Canvas>();
        canvas.Attach<LayoutRect>().Stretch();
        var back = canvas.NewChild("back");
        back.Attach<LayoutRect>().Stretch();
        back.Attach<Image>();
        var front = canvas.NewChild("front");
        front.Attach<LayoutRect>().SizeOffset = new Vector2(200, 200);
        front.Attach<Image>();
        var center = new Vector2(540, 1170);
        // Both images cover this point; the later sibling is the one in front.
        Assert.Equal("front", t.Runtime.UI.HitTest(center)!.SceneObject.Name);
        // The group makes the front image transparent to the pointer, though it is still there, so
        // the hit falls through to the one behind.
        front.Attach<OpacityGroup>().BlocksPointer = false;
        Assert.Equal("back", t.Runtime.UI.HitTest(center)!.SceneObject.Name);
        back.Active = false;
        // The front image still lets the pointer through and the canvas carries no image of its
        // own, so nothing is left to hit.
        Assert.False(t.Runtime.UI.IsPointerOverUIElement(center));
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_released_over_it_but_not_when_released_elsewhere()
    {
        using var t = new TestRuntime();
        var src = new Source();
        t.Runtime.Input.Source = src;
        var canvas = t.NewObject("c");
        canvas.Attach<Canvas>();
        var o = canvas.NewChild("b");
        o.Attach<LayoutRect>().SizeOffset = new Vector2(200, 100);
        o.Attach<Image>();
        var button = o.Attach<Button>();
        var clicks = 0;
        button.AddClickAction(() => clicks++);

        src.Press(new Vector2(540, 1170));
        // Each change needs its own frame. Pressing and releasing without a Step between would
        // leave the source up again when polled, and the press would go unseen.
        t.Step();
        Assert.True(button.IsPressed);
        src.Release();
        t.Step();
        Assert.Equal(1, clicks);

        src.Press(new Vector2(540, 1170));
        t.Step();
        // The button spans x 440 to 640 and y 1120 to 1220, so this drags the held pointer off it
        // before the release.
        src.Move(new Vector2(10, 10));
        t.Step();
        src.Release();
        t.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Touch_phases_and_movement_come_from_consecutive_snapshots()
    {
        using var t = new TestRuntime();
        var src = new Source();
        t.Runtime.Input.Source = src;
        src.Press(new Vector2(100, 100));
        t.Step();
        Assert.Equal(TouchPhase.Began, t.Runtime.Input.TouchAt(0).Phase);
        src.Move(new Vector2(130, 90));
        t.Step();
        // Movement is the difference from the previous frame's position: (130, 90) - (100, 100) =
        // (30, -10).
        var moved = t.Runtime.Input.TouchAt(0);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(30, -10), moved.Movement);
        t.Step();
        Assert.Equal(TouchPhase.Stationary, t.Runtime.Input.TouchAt(0).Phase);
        src.Release();
        t.Step();
        // The source no longer reports a contact in this frame, yet the touch must stay readable
        // as Ended for one frame before the count drops to 0.
        Assert.Equal(TouchPhase.Ended, t.Runtime.Input.TouchAt(0).Phase);
        Assert.True(t.Runtime.Input.WasPointerReleased(0));
        t.Step();
        Assert.Equal(0, t.Runtime.Input.TouchCount);
    }

    [Fact]
    public void A_ray_cast_down_from_a_top_down_camera_hits_the_nearest_box()
    {
        using var t = new TestRuntime();
        var camObj = t.NewObject("cam");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.LocalPosition = new Vector3(0, 100, 0);
        // A pitch of 90 makes the camera look along -y with +z as its up direction, so +x is right
        // and +z is up on screen.
        camObj.Transform.LocalRotation = Rotation.FromAngles(90, 0, 0);
        var cam = camObj.Attach<Camera>();

        var marker = t.NewObject("marker");
        marker.Transform.LocalPosition = new Vector3(20, 0, 30);
        marker.Transform.LocalScale = new Vector3(4, 4, 4);
        marker.Attach<HitBox>();
        var high = marker.NewChild("high");
        // The parent's scale of 4 applies to the offset as well, which puts this box's centre at
        // world y 8, above the marker's at 0 and so nearer to a ray from y 100.
        high.Transform.LocalPosition = new Vector3(0, 2, 0);
        high.Attach<HitBox>();

        var screen = cam.WorldToScreen(new Vector3(20, 0, 30));
        Assert.True(screen.X > 540 && screen.Y > 1170, "east is right and north is up on screen");
        // The z component is the distance from the camera: 100 below a camera at y 100 is the
        // plane y = 0, where the original point lies.
        var w = cam.ScreenToWorld(new Vector3(screen.X, screen.Y, 100));
        Assert.True(Vector3.Distance(new Vector3(20, 0, 30), w) < 1e-2f);

        Assert.True(t.Runtime.Rays.Cast(new Ray(new Vector3(w.X, 100, w.Z), -Vector3.UnitY), out var hit));
        Assert.Equal("high", hit.SceneObject.Name);
        Assert.False(t.Runtime.Rays.Cast(new Ray(new Vector3(-50, 100, 0), -Vector3.UnitY), out _));
        // With the upper box inactive the same ray must pass it and reach the marker below.
        high.Active = false;
        Assert.True(t.Runtime.Rays.Cast(new Ray(new Vector3(w.X, 100, w.Z), -Vector3.UnitY), out hit));
        Assert.Equal("marker", hit.SceneObject.Name);
    }

    [Fact]
    public void A_label_is_localized_by_its_own_runtimes_localizer()
    {
        using var basque = new TestRuntime();
        using var french = new TestRuntime();
        // The two runtimes translate the same key differently. If they shared one localizer, the
        // second assignment would replace the first and both labels would read alike.
        basque.Runtime.UI.Localizer = key => key == "begin" ? "Hasi" : null;
        french.Runtime.UI.Localizer = key => key == "begin" ? "Commencer" : null;

        var inBasque = new SceneObject(basque.Runtime, "b").Attach<TextLabel>().Localized("begin");
        var inFrench = new SceneObject(french.Runtime, "f").Attach<TextLabel>().Localized("begin");
        var unknown = new SceneObject(french.Runtime, "u").Attach<TextLabel>();
        unknown.Text = "as written";
        // The localizer returns null for this key, so the label keeps its written text but still
        // remembers the key.
        unknown.Localized("missing");

        Assert.Equal("Hasi", inBasque.Text);
        Assert.Equal("Commencer", inFrench.Text);
        Assert.Equal("as written", unknown.Text);
        Assert.Equal("missing", unknown.LocalizationKey);
    }

    [Fact]
    public void The_ui_kits_button_stands_where_it_is_anchored_wears_its_style_and_clicks()
    {
        using var t = new TestRuntime();
        var src = new Source();
        t.Runtime.Input.Source = src;
        var ink = new Color(0.1f, 0.1f, 0.1f);
        var kit = new UiKit(new UiStyle(new Color(0.9f, 0.6f, 0.2f), ink, ButtonTextScale: 0.4f));
        var canvas = kit.Canvas(t.NewObject("c"));
        var clicks = 0;
        // Centred 100 units right of the screen's centre: it spans x 440 to 840.
        var button = kit.Button(canvas, "Go", "Go on", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(400, 120), () => clicks++);
        var plain = kit.Button(canvas, "Other", "Other", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(300, 100), () => { }, background: Color.White);

        var label = button.SceneObject.FindChild("Text")!.Find<TextLabel>()!;
        // The font size follows the button's height and the style's text scale: 120 × 0.4 = 48.
        // The text colour is the style's ink.
        Assert.Equal(("Go on", 48f, ink, true), (label.Text, label.FontSize, label.Color, label.Bold));
        Assert.Equal(new Color(0.9f, 0.6f, 0.2f), button.SceneObject.Find<Image>()!.Color);
        // Half the height of 120, which makes the ends fully round.
        Assert.Equal(60f, button.SceneObject.Find<Image>()!.CornerRadius);
        // The background argument takes precedence over the style's button colour.
        Assert.Equal(Color.White, plain.SceneObject.Find<Image>()!.Color);

        src.Press(new Vector2(450, 1170)); // inside its left end
        t.Step();
        src.Release();
        t.Step();
        src.Press(new Vector2(430, 1170)); // just outside it
        t.Step();
        src.Release();
        t.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A single pointer set by the test. Its state holds until changed, so a press lasts over as
    /// many frames as the test steps.
    /// </summary>
    private sealed class Source : IInputSource
    {
        private Vector2 _pos;
        private bool _down;

        public void Press(Vector2 p)
        {
            _pos = p;
            _down = true;
        }

        public void Move(Vector2 p) => _pos = p;

        public void Release() => _down = false;

        public void Poll(RawInput raw)
        {
            // A contact is written only while the pointer is down; its absence after a release is
            // what ends the touch. Position and button are reported in both states, so one press
            // serves as touch and as mouse.
            if (_down)
            {
                raw.Contacts[0] = _pos;
            }

            raw.PointerPosition = _pos;
            raw.PointerButtons[0] = _down;
        }
    }
}
