/*
 * Checks, in a running OffsiteScene, that the planar reflection agrees with a true mirror image
 * about the water plane. One test compares the poses, layers and render order of the cameras;
 * another follows the text slots through each movement and compares where the AR camera and the
 * mirror camera place the same points on screen. A last test ties the animator's line height to
 * the real line pitch of a slot. The scene has to be stepped before poses are read, since the
 * cameras are compared after frames have run.
 */
using System.Numerics;
using Quorvane.App.Offsite;
using Quorvane.App.Offsite.Scripts;
using Quorvane.App.Scenes;
using Quorvane.Engine.Rendering;
using Quorvane.Sdk.Ar;

namespace Quorvane.App.Tests.Offsite;

public sealed class ReflectionTests
{
    [Fact]
    public void The_mirror_camera_is_the_ar_cameras_mirror_image_about_the_water_and_sees_only_the_reflections()
    {
        using var s = new OffsiteScene(firstVisit: false);
        // All three values are non-zero, so the camera is turned off its axes and a mirror pose
        // that ignored one of them would show.
        s.Host.Device.LookTowards(30f, -12f, 5f);
        s.Host.Step(3);

        var ar = s.Component<TrackingOrigin>().Camera!;
        var mirror = s.Component<PlanarReflection>();
        var mirrorCamera = mirror.Find<Camera>()!;
        var water = mirror.plane!.Position.Y;
        Assert.Equal(OpenSquare.WaterLevel, water, 4);

        var eye = ar.Transform.Position;
        // Mirroring a height about the water gives 2 * water - y: with water at 1 and the eye at
        // 3, the mirror camera sits at -1. X and Z stay the same.
        Assert.True(Vector3.Distance(eye with { Y = (2 * water) - eye.Y }, mirror.Transform.Position) < 1e-4f);
        var f = ar.Transform.Forward;
        var u = ar.Transform.Up;
        // Directions have no position, so only the sign of Y flips and the water height plays no
        // part.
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
        // Layers are bit positions in DrawnLayers. With layers 3 and 4, for instance, the mask is
        // 8 | 16 = 24, and a zero result means that the AR camera draws neither.
        Assert.Equal(0, ar.DrawnLayers & ((1 << textLayer) | (1 << reflectionLayer)));
        Assert.Equal(1 << reflectionLayer, mirrorCamera.DrawnLayers);
        var compositor = s.Component<TextCompositor>();
        Assert.Equal(1 << textLayer, compositor.textCamera!.DrawnLayers);
        Assert.Same(s.Listener.compositingMaterial, compositor.compositingMaterial);

        // The layer cameras render before the AR camera composites them.
        Assert.True(mirrorCamera.Depth < ar.Depth && compositor.textCamera.Depth < ar.Depth);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_reflection_is_its_texts_mirror_image_about_the_water_all_through_a_movement(int movement)
    {
        using var s = new OffsiteScene(firstVisit: false);
        s.Host.Device.LookTowards(8f, -10f, 4f);
        // Waits for the scene to start its text animation by itself; NextText below then moves on
        // from a running movement. The assertion fails if that does not happen within the limit of
        // 10.
        Assert.True(s.Host.RunUntil(() => s.Count("CoroutineStartAnimation") > 0, 10));
        // The starting movement is not fixed here. Four steps are enough to reach any of the four
        // movements, because their order repeats after four.
        for (var i = 0; i < 4 && s.Texts.SelectedMovement != movement; i++)
        {
            s.Texts.NextText();
        }

        Assert.Equal(movement, s.Texts.SelectedMovement);
        var ar = s.Component<TrackingOrigin>().Camera!;
        var mirror = s.Component<PlanarReflection>();
        var mirrorCamera = mirror.Find<Camera>()!;
        var texts = s.Texts;

        // Points of each text's block (its plane, x across, y down from the top), taken through the
        // text's pose and mirrored about the water, are where the AR camera would see a true mirror
        // show them; the mirror camera sees the reflection slot's same points there, read with x
        // reversed (as the composite reads its picture).
        Vector3[] points = [new(0, 0, 0), new(1.2f, -0.1f, 0), new(-0.9f, -0.5f, 0), new(0.4f, -0.8f, 0)];
        // The plane's up vector is its normal; it is brought to unit length before being used for
        // mirroring.
        var n = Vector3.Normalize(mirror.plane!.Up);
        var checkedPoints = 0;
        // Splits the movement into twelfths at 60 steps a second, rounded down. A length of 12
        // gives 60 steps, so the eleven samples reach step 660 of 720 and stop before the movement
        // ends.
        var steps = (int)(OffsiteAnimations.Length(movement) * 60f / 12f);
        for (var sample = 0; sample < 11; sample++)
        {
            s.Host.Step(steps);
            for (var k = 0; k < texts.textMesh.Length; k++)
            {
                var text = texts.textMesh[k];
                var reflection = texts.reflectionTextMesh[k];
                Assert.Equal(text.SceneObject.Active, reflection.SceneObject.Active);
                Assert.Equal(text.VerticalAlignment, reflection.VerticalAlignment);
                Assert.Equal(text.Text, reflection.Text);
                // Hidden slots still have to agree in activity, alignment and text, which is
                // checked above; only the position comparison is skipped for them.
                if (!text.IsLive)
                {
                    continue;
                }

                foreach (var p in points)
                {
                    var onText = Vector3.Transform(p, text.Transform.WorldMatrix);
                    var mirrored = PlanarReflection.Mirror(onText, mirror.plane.Position, n);
                    var seen = ar.WorldToScreen(mirrored);
                    var inMirror = mirrorCamera.WorldToScreen(Vector3.Transform(p, reflection.Transform.WorldMatrix));
                    // A point behind a camera can still project to plausible coordinates, so depth
                    // is checked before the screen positions are compared.
                    Assert.True(seen.Z > 0 && inMirror.Z > 0, $"movement {movement}, slot {k}: the point is behind a camera");
                    var at = $"movement {movement} at {sample}/10, slot {k}, point {p}";
                    // Positions are compared as fractions of each camera's own view size, so the
                    // two pictures may differ in resolution. X is reversed: a point at 0.3 for the
                    // AR camera must be at 0.7 in the mirror picture. Y is compared directly.
                    Assert.True(MathF.Abs((seen.X / ar.ViewWidth) - (1f - (inMirror.X / mirrorCamera.ViewWidth))) < 1e-3f, $"{at}: x {seen.X / ar.ViewWidth} against {1f - (inMirror.X / mirrorCamera.ViewWidth)}");
                    Assert.True(MathF.Abs((seen.Y / ar.ViewHeight) - (inMirror.Y / mirrorCamera.ViewHeight)) < 1e-3f, $"{at}: y {seen.Y / ar.ViewHeight} against {inMirror.Y / mirrorCamera.ViewHeight}");
                    checkedPoints++;
                }
            }
        }

        // Guards against passing with every slot skipped: 11 samples of 4 points require at least
        // 44 comparisons, as many as one live slot per sample gives.
        Assert.True(checkedPoints >= 11 * points.Length, $"only {checkedPoints} points checked");
    }

    [Fact]
    public void The_slots_line_pitch_is_the_animators_line_height()
    {
        using var s = new OffsiteScene(firstVisit: false);
        var slot = s.Texts.textMesh[0];
        // Stacked texts are placed by lineHeight while the glyph lines follow font size times
        // spacing; if the two drifted apart, the gaps between texts would no longer match whole
        // lines.
        Assert.Equal(slot.FontSize * slot.LineSpacing, s.Texts.lineHeight, 5);
        Assert.Equal(1, s.Texts.linesBetweenTruisms);
    }
}
