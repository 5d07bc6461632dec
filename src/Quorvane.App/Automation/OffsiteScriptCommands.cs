/*
 * Adds three commands to a script's command table: one chooses the order of the off-site
 * movements, one waits for a movement to show, one sets the app's time scale. The same parsing
 * methods serve twice: as validators, which throw a script error and whose result is dropped, and
 * again at run time, when the arguments are parsed afresh. The order goes into the options held
 * for the runtime, while the wait polls the scene's TextManager once a frame and reports a timeout
 * through the script context.
 */
using System.Globalization;
using Quorvane.App.Offsite.Scripts;
using Quorvane.Engine.Animation;

namespace Quorvane.App.Automation;

/// <summary>Script commands for the off-site texts: the order their movements go in, wait for a movement, and run the app's clock faster.</summary>
public static class OffsiteScriptCommands
{
    public static void AddTo(ScriptCommandSet commands)
    {
        commands.Add("expect-movement", "expect-movement Rise|\"Scaling Up\"|\"Mirror Twist\"|Spin [SECONDS]", c => Movement(c), ExpectMovement);
        commands.Add("offsite-order", "offsite-order random|sequential|seed [START]", c => Order(c), (c, ctx) => ScriptCommands.Once(() => ApplyOrder(c, ctx)));
        commands.Add("time-scale", "time-scale FACTOR", c => Factor(c), (c, ctx) => ScriptCommands.Once(() => ctx.Target.Runtime.Clocks.TimeScale = (float)Factor(c)));
    }

    /// <summary>offsite-order: the order and its start, a movement for "sequential", a whole number for "seed", nothing for "random".</summary>
    private static (Scenes.OffsiteOrder Order, int Start) Order(ScriptCommand c)
    {
        // Lower-casing lets "Random" pass as "random"; the error below still quotes the word as
        // the script wrote it.
        var word = c.Word(0, "random, sequential or seed").ToLowerInvariant();
        if (word is not ("random" or "sequential" or "seed"))
        {
            throw c.Error($"'{c.Args[0]}' is not one of random, sequential, seed");
        }

        if (word == "random")
        {
            return c.Args.Count == 1 ? (Scenes.OffsiteOrder.Random, 0) : throw c.Error("'offsite-order random' takes nothing after it");
        }

        // START is optional in the usage because "random" takes none, so its presence for the
        // other two words has to be checked here.
        if (c.Args.Count < 2)
        {
            throw c.Error(word == "sequential" ? "'offsite-order sequential' needs the first movement (Rise, \"Scaling Up\", \"Mirror Twist\", Spin)" : "'offsite-order seed' needs a seed (a whole number)");
        }

        if (word == "sequential")
        {
            return (Scenes.OffsiteOrder.Sequential, Movement(c, 1));
        }

        // Only digits with an optional leading sign pass: "-5" is a seed, while "1.5", "1,000" and
        // the overflowing "2147483648" are refused.
        return int.TryParse(c.Args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? (Scenes.OffsiteOrder.Seeded, seed)
            : throw c.Error($"'{c.Args[1]}' is not a seed (a whole number from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)})");
    }

    /// <summary>The order takes effect each time the off-site scene is built from now on (the next visit, or the reload after a resume).</summary>
    private static void ApplyOrder(ScriptCommand c, ScriptContext ctx)
    {
        var (order, start) = Order(c);
        var options = Scenes.OffsiteSceneOptions.For(ctx.Target.Runtime);
        options.Order = order;
        // The value that does not belong to the chosen order goes back to 0, so "seed 7" followed
        // by "sequential Rise" leaves no seed of 7 behind.
        options.InitialMovement = order == Scenes.OffsiteOrder.Sequential ? start : 0;
        options.Seed = order == Scenes.OffsiteOrder.Seeded ? start : 0;
    }

    /// <summary>
    /// Turns a name into its index in MovementStates, the number SelectedMovement is compared with.
    /// The match is exact and case-sensitive: "Spin" is found, "spin" is an error.
    /// </summary>
    private static int Movement(ScriptCommand c, int argument = 0)
    {
        var name = c.Word(argument, "a movement name");
        var index = Array.IndexOf(TextManager.MovementStates, name);
        return index >= 0 ? index : throw c.Error($"'{name}' is not a movement (Rise, \"Scaling Up\", \"Mirror Twist\", Spin)");
    }

    public const double MinTimeScale = 0.01;

    public const double MaxTimeScale = 100;

    private static double Factor(ScriptCommand c)
    {
        // Below a hundredth the app's clock all but stops, and a script waiting on it would never end.
        var v = c.Number(0, "a time scale");
        // Both bounds are allowed. Zero and negative factors fall below the minimum, and Number
        // has already refused NaN and infinity.
        return v is >= MinTimeScale and <= MaxTimeScale ? v : throw c.Error($"'{c.Args[0]}' is not a time scale (from {MinTimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {MaxTimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}; 1 is normal)");
    }

    private static IEnumerable<object?> ExpectMovement(ScriptCommand c, ScriptContext ctx)
    {
        var movement = Movement(c);
        var name = TextManager.MovementStates[movement];
        var within = c.Args.Count > 1 ? c.Number(1, "seconds") : 90;
        var end = ctx.Now + within;
        while (!Showing(ctx, movement))
        {
            // Tested only after Showing has said no, so a movement that arrives on the deadline
            // frame still passes, and a limit of 0 still gets one look.
            if (ctx.Now >= end)
            {
                // Tells a wrong or unchosen movement apart from a scene that has no TextManager,
                // so the failure says which of them held at the deadline.
                var now = ctx.Target.Runtime.Scenes.FindComponent<TextManager>() is { } m
                    ? $"the texts show movement {m.SelectedMovement} ({TextManager.MovementName(m.SelectedMovement) ?? "none"})"
                    : "there are no off-site texts in this scene";
                ctx.Failure = $"{c.File}:{c.Line}: expected the movement \"{name}\" within {within.ToString(CultureInfo.InvariantCulture)} s ({now})";
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>The movement is chosen and its animation is playing.</summary>
    private static bool Showing(ScriptContext ctx, int movement)
    {
        // Looked up again on each call, since the active scene, and the component with it, may
        // change while the script waits.
        var m = ctx.Target.Runtime.Scenes.FindComponent<TextManager>();
        // Both must agree, because the selection alone does not show that the animation has
        // entered its state. Without an AnimationMachine the name compared is null, which matches
        // no movement.
        return m is not null && m.SelectedMovement == movement
            && m.Find<AnimationMachine>()?.CurrentState().Name == TextManager.MovementStates[movement];
    }
}
