/*
 * Tests the TextManager through a TextRig, covering the order of movements and text groups, the
 * set-up of slots for each movement, and the per-frame copying from texts to reflections. Most
 * tests fix the movement with sequential mode and an initial index, call StartAnimation and read
 * the slots at once; those about following a text's pose step the host first, because that work is
 * done per frame. The shuffle tests use random order instead, one of them with a seed whose draws
 * are replayed by hand.
 */
using System.Numerics;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Tests.Offsite;

public sealed class TextManagerTests
{
    /// <summary>
    /// These numbers are the indexes the manager reports as SelectedMovement; the first test below
    /// pairs each one with the name of its state.
    /// </summary>
    private const int Rise = 0;
    private const int ScalingUp = 1;
    private const int MirrorTwist = 2;
    private const int Spin = 3;

    [Fact]
    public void Sequential_from_movement_2_runs_2_3_0_1_2_and_plays_each_state_by_name()
    {
        using var rig = new TextRig(sequential: true, initialMovement: 2);
        // Remembers the end of the log, so that lines written while the rig was being built are
        // left out of the comparison.
        var mark = rig.Host.Log.LastIndex;
        var seen = new List<(int Movement, string? State)>();

        rig.Manager.StartAnimation();
        seen.Add((rig.Manager.SelectedMovement, rig.PlayingState));
        for (var i = 0; i < 4; i++)
        {
            rig.Manager.NextText();
            seen.Add((rig.Manager.SelectedMovement, rig.PlayingState));
        }

        // The index goes up by one and wraps after 3, so starting at 2 gives 2, 3, 0, 1, 2.
        Assert.Equal([(2, "Mirror Twist"), (3, "Spin"), (0, "Rise"), (1, "Scaling Up"), (2, "Mirror Twist")], seen);
        Assert.Equal(
            ["---- Selected movement: 2", "---- Selected movement: 3", "---- Selected movement: 0", "---- Selected movement: 1", "---- Selected movement: 2"],
            rig.Host.Log.Since(mark).ConvertAll(e => e.Text).Where(t => t.StartsWith("----", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shuffled_orders_repeat_movements_every_four_steps_and_groups_every_ten()
    {
        // No seed is given, so the assertions rely only on what holds for every shuffle.
        using var rig = new TextRig();
        var m = rig.Manager;
        Assert.Equal(m.ShuffledIndices[0], m.SelectedMovement);
        m.StartAnimation();

        var movements = new List<int> { m.SelectedMovement };
        var groups = new List<IReadOnlyList<string>> { m.TextGroup };
        for (var i = 0; i < 20; i++)
        {
            m.NextText();
            movements.Add(m.SelectedMovement);
            groups.Add(m.TextGroup);
        }

        // Four different movements, then the same four in the same order; ten different groups, then again.
        Assert.Equal(4, movements.Take(4).Distinct().Count());
        Assert.Equal(movements.Take(4), movements.Skip(4).Take(4));
        Assert.Equal(m.ShuffledIndices, movements.Take(4));
        Assert.Equal(10, groups.Take(10).Distinct().Count());
        for (var i = 0; i < 10; i++)
        {
            // Reference equality shows that the same group comes back; equal texts in another
            // array would not pass.
            Assert.Same(groups[i], groups[i + 10]);
        }

        // Only the group order is shuffled: the groups are the table's own arrays, in table order inside.
        Assert.All(m.ShuffledGroups, g => Assert.Contains(OffsiteTexts.In(rig.Host.Runtime), t => ReferenceEquals(t, g)));

        // The pairing of group and movement comes round again after 20 steps.
        Assert.Same(groups[0], groups[20]);
        // Movements repeat every 4 steps and groups every 10, so the pair first repeats at their
        // least common multiple, 20.
        Assert.Equal(movements[0], movements[20]);
    }

    [Fact]
    public void A_seeded_global_generator_draws_the_movement_order_first_then_the_group_order()
    {
        const int seed = 20261224;
        using var rig = new TextRig(seed: seed);

        // Replay of the draws: j in [i, n) for i = 0 .. n-1, swapping i and j; four for movements, then ten for groups.
        var replay = new Random(seed);
        // Starts from the identity order, as the manager must too. Both shuffles draw from one
        // generator, so running the ten group draws before these four would change both results.
        int[] movements = [0, 1, 2, 3];
        for (var i = 0; i < 4; i++)
        {
            var j = replay.Next(i, 4);
            (movements[i], movements[j]) = (movements[j], movements[i]);
        }

        var groups = Enumerable.Range(0, 10).ToArray();
        for (var i = 0; i < 10; i++)
        {
            var j = replay.Next(i, 10);
            (groups[i], groups[j]) = (groups[j], groups[i]);
        }

        Assert.Equal(movements, rig.Manager.ShuffledIndices);
        Assert.Equal(groups.Select(g => OffsiteTexts.In(rig.Host.Runtime)[g]), rig.Manager.ShuffledGroups);
        Assert.Equal(movements[0], rig.Manager.SelectedMovement);
        Assert.Same(OffsiteTexts.In(rig.Host.Runtime)[groups[0]], rig.Manager.TextGroup);
        // 4 + 10 draws. The last turn of each shuffle also draws, though only one index is left to
        // pick, so leaving out that draw would shift the group order and this count.
        Assert.Equal(14, rig.Host.Runtime.Random.Draws);
    }

    [Fact]
    public void Rise_joins_the_group_with_two_empty_lines_between_texts_behind_the_masks()
    {
        using var rig = new TextRig(sequential: true, initialMovement: Rise);
        // Masks off and opacity at 0.2 are the opposite of what Rise needs, so the later
        // assertions prove that StartAnimation sets both.
        rig.Masks.Active = false;
        rig.Manager.SetOpacity(0.2f);

        rig.Manager.StartAnimation();

        var group = rig.Manager.TextGroup;
        // Three line feeds in a row end one line and leave two empty ones before the next text.
        var joined = string.Join("\n\n\n", group);
        Assert.Equal(joined, rig.Texts[0].Text);
        Assert.Equal(joined, rig.Reflections[0].Text);
        Assert.Equal(joined, rig.Manager.CurrentText);
        Assert.True(rig.Masks.Active);
        Assert.Equal([true, false, false, false], rig.Texts.Select(t => t.SceneObject.Active));
        Assert.Equal([true, false, false, false], rig.Reflections.Select(t => t.SceneObject.Active));
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(VerticalAlignment.Top, t.VerticalAlignment));
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(1f, t.Color.A));
    }

    [Fact]
    public void Rise_on_texts_of_2_3_1_and_2_lines_gives_14_lines()
    {
        // Every group has the line counts 2, 3, 1, 2, so whichever group comes first shows them.
        using var rig = new TextRig(table: TextRig.NamedTable(Enumerable.Repeat(new[] { 2, 3, 1, 2 }, 10).ToArray()), sequential: true, initialMovement: Rise);

        rig.Manager.StartAnimation();

        // The texts have 2 + 3 + 1 + 2 = 8 lines, and three gaps of two empty lines add 6, which
        // makes 14.
        Assert.Equal(14, TextManager.CountLines(rig.Texts[0].Text));
        // Skips the two lines of the first text; the next two must be the gap.
        Assert.Equal(["", ""], rig.Texts[0].Text.Split('\n').Skip(2).Take(2));
    }

    [Fact]
    public void Mirror_twist_stacks_slots_1_to_3_below_texts_of_2_3_and_1_lines()
    {
        // The fourth text has 4 lines to show that its own length moves nothing, since no slot
        // stands below it.
        using var rig = new TextRig(table: TextRig.NamedTable(Enumerable.Repeat(new[] { 2, 3, 1, 4 }, 10).ToArray()), sequential: true, initialMovement: MirrorTwist, lineHeight: 10f);
        // An unusual position for slot 0, to show that stacking leaves the first slot where it is.
        rig.Texts[0].Transform.LocalPosition = new Vector3(5, 7, 0);

        rig.Manager.StartAnimation();

        // Each slot lies below the one before by that text's lines plus one empty line, times the
        // height of 10: -(2 + 1) * 10 = -30, then -30 - (3 + 1) * 10 = -70, then -70 - (1 + 1) *
        // 10 = -90.
        Assert.Equal([-30f, -70f, -90f], rig.Texts.Skip(1).Select(t => t.Transform.LocalPosition.Y));
        Assert.Equal([-30f, -70f, -90f], rig.Reflections.Skip(1).Select(t => t.Transform.LocalPosition.Y));
        Assert.All(rig.Texts.Skip(1), t => Assert.Equal(0f, t.Transform.LocalPosition.X));
        Assert.Equal(new Vector3(5, 7, 0), rig.Texts[0].Transform.LocalPosition);
        Assert.Equal(rig.Manager.TextGroup, rig.Texts.Select(t => t.Text));
        Assert.Equal(rig.Manager.TextGroup, rig.Reflections.Select(t => t.Text));
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.True(t.SceneObject.Active));
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(VerticalAlignment.Top, t.VerticalAlignment));
        Assert.False(rig.Masks.Active);
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(0f, t.Color.A));
    }

    [Fact]
    public void Four_animation_ends_in_spin_show_texts_1_2_3_then_0()
    {
        using var rig = new TextRig(sequential: true, initialMovement: Spin);
        rig.Manager.StartAnimation();
        var group = rig.Manager.TextGroup;
        Assert.Equal(group[0], rig.Texts[0].Text);

        var shown = new List<string>();
        // Text 0 is already showing, so the first end moves to text 1 and the fourth wraps from 3
        // back to 0. The reflection must change within the same call, as no frame is stepped.
        for (var i = 0; i < 4; i++)
        {
            rig.Manager.OnAnimationEnd();
            Assert.Equal(rig.Texts[0].Text, rig.Reflections[0].Text);
            shown.Add(rig.Texts[0].Text);
        }

        Assert.Equal([group[1], group[2], group[3], group[0]], shown);
    }

    [Theory]
    [InlineData(Rise)]
    [InlineData(MirrorTwist)]
    public void An_animation_end_in_rise_or_mirror_twist_changes_nothing(int movement)
    {
        using var rig = new TextRig(sequential: true, initialMovement: movement);
        rig.Manager.StartAnimation();
        // ToArray takes the texts now; a lazy query would be read again after the calls and
        // compare the slots with themselves.
        var before = rig.Texts.Concat(rig.Reflections).Select(t => t.Text).ToArray();

        rig.Manager.OnAnimationEnd();
        rig.Manager.OnAnimationEnd();

        Assert.Equal(before, rig.Texts.Concat(rig.Reflections).Select(t => t.Text));
        Assert.Equal(0, rig.Manager.TruismIndex);
    }

    [Fact]
    public void Set_opacity_reaches_hidden_slots_and_slots_beyond_the_fourth()
    {
        // One extra slot on each side gives 5 + 5 = 10 meshes, so a loop fixed at four would miss
        // the last of each.
        using var rig = new TextRig(sequential: true, initialMovement: Spin, extraSlots: 1);
        rig.Manager.StartAnimation();
        // Confirms that a hidden slot exists, without which the test would say nothing about
        // hidden ones.
        Assert.False(rig.Texts[2].SceneObject.Active);

        rig.Manager.SetOpacity(0.5f);

        Assert.Equal(10, rig.Texts.Length + rig.Reflections.Length);
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(new Engine.Mathematics.Color(1, 1, 1, 0.5f), t.Color));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void A_reflection_in_mirror_twist_takes_its_texts_turn_about_the_vertical_axis(float textY)
    {
        using var rig = new TextRig(sequential: true, initialMovement: MirrorTwist);
        rig.Manager.StartAnimation();
        // Only the text is turned; the reflection takes the angle over during the step that
        // follows.
        rig.Texts[1].Transform.LocalAngles = new Vector3(0, textY, 0);

        rig.Host.Step();

        // The reflection stands as its text does (the mirror camera makes it the mirror image);
        // turning it about its own z instead would spin it flat while the text turns.
        var e = rig.Reflections[1].Transform.LocalAngles;
        // Angles may be read back in the range 0 to 360, so -30 can return as 330; wrapping both
        // sides makes them comparable.
        Assert.Equal(Wrapped(textY), Wrapped(e.Y), 0.01f);
        Assert.Equal(0f, Wrapped(e.X), 0.01f);
        Assert.Equal(0f, Wrapped(e.Z), 0.01f);
        Assert.Equal(rig.Texts[1].Transform.LocalPosition, rig.Reflections[1].Transform.LocalPosition);
        // Slot 0 was not turned, so its reflection must stay straight: each reflection follows its
        // own text and not a shared angle.
        Assert.Equal(0f, Wrapped(rig.Reflections[0].Transform.LocalAngles.Y), 0.01f);
    }

    [Fact]
    public void A_reflection_in_spin_follows_its_texts_z_angle_and_a_new_movement_untwists_it()
    {
        using var rig = new TextRig(sequential: true, initialMovement: Spin);
        rig.Manager.StartAnimation();
        rig.Texts[0].Transform.LocalAngles = new Vector3(0, 0, -45f);

        rig.Host.Step();
        // The angle -45 reads back as 360 - 45 = 315.
        Assert.Equal(315f, rig.Reflections[0].Transform.LocalAngles.Z, 0.01f);

        rig.Manager.NextText();
        // No frame is stepped between NextText and this check, so the reset has to happen in the
        // call itself; otherwise the old twist would show at the start of the next movement.
        Assert.Equal(Quaternion.Identity, rig.Reflections[0].Transform.LocalRotation);
    }

    [Fact]
    public void Mirror_twist_applies_the_animated_scaling_every_frame_and_each_movement_starts_at_scale_1()
    {
        using var rig = new TextRig(sequential: true, initialMovement: MirrorTwist);
        rig.Manager.StartAnimation();

        // Set by hand in place of an animation curve. The value reaches the slots only when a
        // frame runs, hence the step before the check.
        rig.Manager.textScaling = 1.5f;
        rig.Host.Step();
        // Only x and y are scaled; depth stays at 1.
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(new Vector3(1.5f, 1.5f, 1f), t.Transform.LocalScale));

        rig.Manager.NextText();
        Assert.Equal(1f, rig.Manager.textScaling);
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(Vector3.One, t.Transform.LocalScale));
    }

    [Theory]
    [InlineData(ScalingUp)]
    [InlineData(Spin)]
    public void Single_text_movements_start_invisible_with_text_0_centred(int movement)
    {
        using var rig = new TextRig(sequential: true, initialMovement: movement);
        // Masks start on, so that finding them off afterwards shows that the movement switched
        // them off.
        rig.Masks.Active = true;

        rig.Manager.StartAnimation();

        Assert.Equal(rig.Manager.TextGroup[0], rig.Texts[0].Text);
        Assert.False(rig.Masks.Active);
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(0f, t.Color.A));
        Assert.All(rig.Texts.Concat(rig.Reflections), t => Assert.Equal(VerticalAlignment.Middle, t.VerticalAlignment));
        Assert.Equal([true, false, false, false], rig.Texts.Select(t => t.SceneObject.Active));
    }

    [Fact]
    public void An_initial_movement_outside_0_to_3_sets_up_nothing_and_plays_nothing()
    {
        // 7 lies outside the four movements and is kept as it is: the manager logs it, but no slot
        // is filled and the machine stays in its first state.
        using var rig = new TextRig(sequential: true, initialMovement: 7);
        var mark = rig.Host.Log.LastIndex;

        rig.Manager.StartAnimation();

        Assert.Contains("---- Selected movement: 7", rig.Host.Log.Since(mark).ConvertAll(e => e.Text));
        Assert.Equal("Idle", rig.PlayingState);
        Assert.All(rig.Texts, t => Assert.Equal("", t.Text));

        // The next group wraps into the numbered movements again.
        rig.Manager.NextText();
        // Wrapping applies on the step and not to the initial value: (7 + 1) modulo 4 is 0, which
        // is Rise.
        Assert.Equal(0, rig.Manager.SelectedMovement);
        Assert.Equal("Rise", rig.PlayingState);
    }

    /// <summary>
    /// Maps angles from 0 to 360 onto -180 to 180, for example 330 to -30, so that values just
    /// below a full turn compare as close to zero. Negative input passes through unchanged.
    /// </summary>
    private static float Wrapped(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
