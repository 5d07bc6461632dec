/*
 * Builds a headless app with a single TextManager wired to plain slots, masks and a small state
 * machine, so that text tests need no offsite scene. The constructor follows a fixed order: start
 * the host, install the table and seed, create and configure the manager, then step once. Tests
 * drive Manager and read Texts, Reflections, Masks and PlayingState. The rig owns the host, and
 * disposing it ends the app.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Tests.Offsite;

/// <summary>A text animator on its own object with four text and four reflection slots, in a headless app.</summary>
internal sealed class TextRig : IDisposable
{
    public TextRig(string[][]? table = null, int? seed = null, bool sequential = false, int initialMovement = 0, float lineHeight = 10f, int extraSlots = 0, bool animator = true)
    {
        Host = new HeadlessHost(firstScene: "DebugScene");
        Host.Step(2);
        // Replaces the table that the app loaded at start. This comes before the manager is
        // created, so the manager shuffles the test's groups.
        if (table is not null)
        {
            OffsiteTexts.Install(Host.Runtime, table);
        }

        // Seeded after the host's own first steps and before the manager exists, so the manager's
        // shuffles are the first draws from the seed.
        if (seed is { } s)
        {
            Host.Runtime.Random.Reseed(s);
        }

        var o = new SceneObject(Host.Runtime, "TextManager");
        Manager = o.Attach<TextManager>();
        Manager.sequential = sequential;
        Manager.initialMovement = initialMovement;
        Manager.lineHeight = lineHeight;
        Texts = Slots(o, "TextSlot", 4 + extraSlots);
        Reflections = Slots(o, "ReflectionSlot", 4 + extraSlots);
        Manager.textMesh = Texts;
        Manager.reflectionTextMesh = Reflections;
        Masks = new SceneObject(Host.Runtime, "Masks", o);
        Manager.masks = Masks;
        if (animator)
        {
            var c = new MachineDefinition("Movements");
            // Added first, so it is the state the machine rests in until a movement is played.
            c.State("Idle");
            foreach (var name in TextManager.MovementStates)
            {
                c.State(name, new Clip(name, 100f));
            }

            Animator = o.Attach<AnimationMachine>();
            Animator.Definition = c;
        }

        // The first frame to run with the manager's fields, slots and animator all in place; tests
        // begin after it.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public TextManager Manager { get; }

    public WorldText[] Texts { get; }

    public WorldText[] Reflections { get; }

    public SceneObject Masks { get; }

    public AnimationMachine? Animator { get; }

    /// <summary>
    /// Null when the rig was built without an animator.
    /// </summary>
    public string? PlayingState => Animator?.CurrentState().Name;

    /// <summary>A table of ten groups whose texts name their group and place ("G3T1"), with the given line counts.</summary>
    public static string[][] NamedTable(params int[][] linesPerGroup)
    {
        var table = new string[10][];
        for (var g = 0; g < 10; g++)
        {
            table[g] = new string[4];
            for (var k = 0; k < 4; k++)
            {
                // Groups past the given counts get one line per text, and counts beyond ten groups
                // are ignored. Each given array needs at least four numbers.
                var lines = g < linesPerGroup.Length ? linesPerGroup[g][k] : 1;
                // Every line also carries its own number: two lines for group 3, text 1 give
                // "G3T1L0" and "G3T1L1". A count of 0 gives an empty text.
                table[g][k] = string.Join("\n", Enumerable.Range(0, lines).Select(l => $"G{g}T{k}L{l}"));
            }
        }

        return table;
    }

    public void Dispose() => Host.Dispose();

    private static WorldText[] Slots(SceneObject parent, string name, int count)
    {
        var slots = new WorldText[count];
        for (var i = 0; i < count; i++)
        {
            var o = parent.NewChild(name + i);
            // All slots start at the parent's origin, so any offset a test finds was set by the
            // manager or by the test.
            o.Transform.LocalPosition = new Vector3(0, 0, 0);
            slots[i] = o.Attach<WorldText>();
        }

        return slots;
    }
}
