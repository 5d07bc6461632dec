/*
 * Checks where MainDottedLine puts its dots along a polyline and how it reuses them between draws.
 * A draw walks the segments and places dots at multiples of delta from each segment's start,
 * taking them from the dots list; dotIndex tells how many are in use, and the surplus is parked
 * far below the scene at y = -10000. xUnit builds a new instance of the class for each case, so
 * the host, the line and its pool start fresh, and Dispose ends the host. Tests set delta before
 * drawing, since it is read during the draw.
 */
using System.Numerics;
using Quorvane.App.Hosting;
using Quorvane.App.Map.Scripts;
using Quorvane.Engine.Core;

namespace Quorvane.App.Tests.Map;

public sealed class DottedLineTests : IDisposable
{
    private readonly HeadlessHost _host = new(firstScene: "DebugScene");
    private readonly DottedLine _line;

    public DottedLineTests()
    {
        _host.Step(2);
        _line = new SceneObject(_host.Runtime, "Line").Attach<MainDottedLine>();
        _line.size = 0.5f;
        _line.offsetY = 0.3f;
        // The factory makes plain named objects, so positions, scales and parents can be checked
        // without a dot model.
        _line.dotTemplate = parent => new SceneObject(_host.Runtime, "Dot", parent);
        _host.Step();
    }

    /// <summary>
    /// The segment is 10 long. A delta of 5 gives 0 and 5 but not 10, which is the end; a delta of
    /// 20 still gives the dot at the start.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { 0f, 3f, 6f, 9f })]
    [InlineData(5f, new[] { 0f, 5f })]
    [InlineData(10f, new[] { 0f })]
    [InlineData(20f, new[] { 0f })]
    public void Dots_are_spaced_from_the_segments_start_and_never_on_its_end(float delta, float[] expected)
    {
        _line.delta = delta;

        // The points' second coordinate becomes world z, and offsetY supplies the height. Passing
        // false lets the draw reuse pooled dots.
        _line.DrawDottedPolyLine([new Vector2(2, 1), new Vector2(12, 1)], false);

        Assert.Equal(expected.Select(x => new Vector3(2 + x, 0.3f, 1)), _line.dots.Select(d => d.Transform.Position));
        Assert.All(_line.dots, d => Assert.Equal(new Vector3(0.5f), d.Transform.LocalScale));
        Assert.Equal("Main Directions Polyline", _line.dots[0].Parent!.Name);
    }

    [Fact]
    public void Spacing_starts_afresh_at_every_vertex()
    {
        _line.delta = 4;

        // The first segment is 6 long, so its dots fall at 0 and 4. The 2 left over are not
        // carried on: the second segment begins with a dot on the vertex itself, then one 4
        // further.
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(6, 0), new Vector2(6, 5)], false);

        Assert.Equal([new(0, 0.3f, 0), new(4, 0.3f, 0), new(6, 0.3f, 0), new(6, 0.3f, 4)], _line.dots.Select(d => d.Transform.Position));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-5f)]
    public void A_segment_of_no_length_or_of_at_most_1e_5_gets_no_dot(float length)
    {
        _line.delta = 1;

        _line.DrawDottedPolyLine([new Vector2(0, 3), new Vector2(length, 3), new Vector2(2, 3)], false);

        // Only the last segment, from (length, 3) to (2, 3), has dots.
        Assert.Equal(new Vector3(length, 0.3f, 3), _line.dots[0].Transform.Position);
        // The remaining segment is 2 long, or a hair less, so with a delta of 1 it gets dots at 0
        // and 1.
        Assert.Equal(2, _line.dots.Count);
    }

    [Fact]
    public void A_single_point_draws_nothing_and_parks_every_pooled_dot()
    {
        _line.delta = 1;
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(4, 0)], false);

        // The earlier draw left 4 dots in the pool; this one has no segment, so none is in use and
        // none is removed.
        _line.DrawDottedPolyLine([new Vector2(1, 1)], false);

        Assert.Equal(4, _line.dots.Count);
        Assert.Equal(0, _line.dotIndex);
        Assert.All(_line.dots, d => Assert.Equal(new Vector3(0, -10000, 0), d.Transform.Position));
    }

    [Fact]
    public void Zooming_out_parks_the_surplus_dots_and_keeps_the_pool_for_zooming_in()
    {
        _line.delta = 1;
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(8, 0)], false);
        // The copy is needed because later draws work on the same dots list.
        var pool = _line.dots.ToList();

        // The map zoomed out: the same route is half as long in world units.
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(4, 0)], false);

        Assert.Equal(pool, _line.dots);
        Assert.Equal(4, _line.dotIndex);
        Assert.All(_line.dots.Skip(4), d => Assert.Equal(new Vector3(0, -10000, 0), d.Transform.Position));
        Assert.Equal(new Vector3(3, 0.3f, 0), _line.dots[3].Transform.Position);

        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(10, 0)], false);
        // Eight dots come from the pool in their old order, and two new ones are added after them.
        Assert.Equal(10, _line.dots.Count);
        Assert.Equal(pool, _line.dots.Take(8));
    }

    [Fact]
    public void Drawing_with_create_line_makes_a_new_dot_per_point()
    {
        _line.delta = 1;
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(3, 0)], false);
        var old = _line.dots.ToList();

        // The old dots must leave the list before the new draw, or the count would be 6 instead of
        // 3.
        _line.DestroyAllDots();
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(3, 0)], true);

        Assert.Equal(3, _line.dots.Count);
        Assert.All(old, d => Assert.True(d.IsDestroyRequested));
        Assert.Empty(_line.dots.Intersect(old));
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a test for delta &lt;= 0
    /// alone would let it through. A zero delta would never advance along the segment.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_spacing_that_is_not_positive_draws_nothing_and_says_so_once(float delta)
    {
        _line.delta = 1;
        // A valid draw comes first, so there are visible dots for the refused draws to park.
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(3, 0)], false);
        _line.delta = delta;

        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(3, 0)], false);
        _line.DrawDottedPolyLine([new Vector2(0, 0), new Vector2(3, 0)], false);

        Assert.All(_line.dots, d => Assert.Equal(new Vector3(0, -10000, 0), d.Transform.Position));
        Assert.Single(_host.Log.Lines(), l => l.Contains("is not positive; the line is not drawn", StringComparison.Ordinal));
    }

    public void Dispose() => _host.Dispose();
}
