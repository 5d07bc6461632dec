/*
 * Runs short automation scripts against the headless app and checks the order in which the
 * off-site movements are logged. Run parses a script, executes it from the landing screen and
 * returns the exit code, the output and the movement lines; the tests compare those lines with the
 * expected order. Malformed commands are tested on the parser alone, without a host.
 */
using Quorvane.App.Automation;
using Quorvane.App.Common.Scripts;

namespace Quorvane.App.Tests.Offsite;

/// <summary>A script sets the order the off-site texts go in: in sequence from a movement, or shuffled from a known seed.</summary>
public sealed class OffsiteOrderScriptTests
{
    private static (int Code, string Output, List<string> Movements) Run(string script)
    {
        using var host = Shell.ShellFixture.AtLanding();
        // Marks the first visit as done, since the popup would otherwise hold the texts back until
        // someone tapped its button.
        GlobalVariable.In(host.Runtime).offsiteFirstTime = false;
        // Taken before the script runs, so that only movements logged by the script are returned.
        var mark = host.Log.LastIndex;
        var output = new StringWriter();
        var code = new HeadlessAutomation(host).Run(ScriptParser.Parse(script, "order.qscript", ScriptCommandSet.ForApp()), output, ".");
        var movements = host.Log.Since(mark).Select(e => e.Text).Where(t => t.StartsWith("---- Selected movement: ", StringComparison.Ordinal)).ToList();
        return (code, output.ToString(), movements);
    }

    [Fact]
    public void Sequential_goes_through_the_movements_in_number_order_from_the_one_named()
    {
        var (code, output, movements) = Run("""
            offsite-order sequential "Mirror Twist"
            load-scene RUDororud
            time-scale 20
            expect-movement "Mirror Twist" 10
            expect-movement Spin 60
            expect-movement Rise 60
            """);
        Assert.True(code == 0, output);
        // The sequence wraps: Mirror Twist is 2, Spin is 3, and after 3 comes Rise, which is 0.
        Assert.Equal(["---- Selected movement: 2", "---- Selected movement: 3", "---- Selected movement: 0"], movements.Take(3));
    }

    [Fact]
    public void A_seed_gives_the_shuffle_the_app_s_generator_draws_from_it_every_time()
    {
        // The movement order is the first shuffle drawn: for i = 0 to 3, j in [i, 4) swaps i and j.
        var random = new Random(20240);
        int[] order = [0, 1, 2, 3];
        for (var i = 0; i < 4; i++)
        {
            var j = random.Next(i, 4);
            (order[i], order[j]) = (order[j], order[i]);
        }

        const string Visit = """
            offsite-order seed 20240
            load-scene RUDororud
            time-scale 20
            expect-log-contains "---- Selected movement: " 10
            expect-log-contains "---- Selected movement: " 60
            load-scene RUDororud
            expect-log-contains "---- Selected movement: " 10
            """;
        var (code, output, movements) = Run(Visit);
        Assert.True(code == 0, output);
        // The visit is left after two movements and the scene loaded again. The third line being
        // order[0] once more shows that the second visit starts from the seed afresh instead of
        // drawing on from where the first stopped.
        Assert.Equal([$"---- Selected movement: {order[0]}", $"---- Selected movement: {order[1]}", $"---- Selected movement: {order[0]}"], movements.Take(3));

        // Back to the app's own order: no seed is used again.
        Assert.Equal(0, Run("offsite-order seed 20240\noffsite-order random\n").Code);
    }

    [Theory]
    [InlineData("offsite-order sequential", "'offsite-order sequential' needs the first movement")]
    [InlineData("offsite-order sequential Cartwheel", "'Cartwheel' is not a movement")]
    [InlineData("offsite-order seed 1.5", "'1.5' is not a seed (a whole number")]
    [InlineData("offsite-order random 3", "'offsite-order random' takes nothing after it")]
    [InlineData("offsite-order sometimes", "'sometimes' is not one of random, sequential, seed")]
    public void A_malformed_order_is_refused_when_the_script_is_read(string line, string message)
    {
        // Only the parser is called, so a bad line is reported before any command of its script
        // has run.
        var e = Assert.Throws<ScriptErrorException>(() => ScriptParser.Parse(line, "order.qscript", ScriptCommandSet.ForApp()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
