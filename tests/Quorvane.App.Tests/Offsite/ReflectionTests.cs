using System.Numerics;
using Quorvane.App.Offsite;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Tests.Offsite;

public sealed class ReflectionTests
{
    [Fact]
    public void The_mirror_camera_is_the_ar_cameras_mirror_image_about_the_water_and_sees_only_the_reflections()
    {
        using var s = new OffsiteScene(firstVisit: false);
        s.Host.Device.LookTowards(30f, -12f, 5f);
        s.Host.Step(3);

        var ar = s.Component<TrackingOrigin>().Camera!;
        var mirror = s.Component<PlanarReflection>();
        var mirrorCamera = mirror.Find<Camera>()!;
        var water = mirror.plane!.Position.Y;
        Assert.Equal(OpenSquare.WaterLevel, water, 4);

        var eye = ar.Transform.Position;
        Assert.True(Vector3.Distance(eye with { Y = (2 * water) - eye.Y }, mirror.Transform.Position) < 1e-4f);
        var f = ar.Transform.Forward;
        var u = ar.Transform.Up;
        Assert.True(Vector3.Distance(f with { Y = -f.Y }, mirror.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(u with { Y = -u.Y }, mirror.Transform.Up) < 1e-4f);
        Assert.Equal(ar.FieldOfView, mirrorCamera.FieldOfView);

        // Layers: the AR camera draws neither texts nor reflections; each layer camera draws its own.
        var texts = s.Texts;
        var textLayer = texts.textMesh[0].Layer;
        var reflectionLayer = texts.reflectionTextMesh[0].Layer;
        Assert.NotEqual(textLayer, reflectionLayer);
        Assert.All(texts.textMesh, t => Assert.Equal(textLayer, t.Layer));
        Assert.All(texts.reflectionTextMesh, t => Assert.Equal(reflectionLayer, t.Layer));
        Assert.Equal(0, ar.DrawnLayers & ((1 << textLayer) | (1 << reflectionLayer)));
        Assert.Equal(1 << reflectionLayer, mirrorCamera.DrawnLayers);
        var compositor = s.Component<TextCompositor>();
        Assert.Equal(1 << textLayer, compositor.textCamera!.DrawnLayers);
        Assert.Same(s.Listener.compositingMaterial, compositor.compositingMaterial);

        // The layer cameras render before the AR camera composites them.
        Assert.True(mirrorCamera.Depth < ar.Depth && compositor.textCamera.Depth < ar.Depth);
    }

    [Fact]
    public void The_slots_line_pitch_is_the_animators_line_height()
    {
        using var s = new OffsiteScene(firstVisit: false);
        var slot = s.Texts.textMesh[0];
        Assert.Equal(slot.FontSize * slot.LineSpacing, s.Texts.lineHeight, 5);
        Assert.Equal(1, s.Texts.linesBetweenTruisms);
    }
}
