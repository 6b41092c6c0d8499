/*
 * Checks the triangle strip that a line renderer adds to the draw list, and the points, colours
 * and bounds behind it. Each point becomes a pair of vertices, one on either side of the line, so
 * the tests recover the point as the middle of a pair and the width as the distance within it.
 * Tests that read geometry build a scene, step the engine and then draw, while those on plain
 * properties read the component directly.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class LineRendererTests
{
    private static LineRenderer MakeLine(Vector3[] points, float startWidth, float endWidth)
        => new GameObject("Line").AddComponent<LineRenderer>(l =>
        {
            l.Positions = points;
            l.StartWidth = startWidth;
            l.EndWidth = endWidth;
        });

    [Fact]
    public void Strip_has_two_vertices_per_point_with_widths_interpolated_by_distance_along_the_line()
    {
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            // Lengths 1 then 3: the middle point lies a quarter of the way along.
            var line = MakeLine([new(0, 0, 0), new(1, 0, 0), new(1, 3, 0)], 0.2f, 1f);
            line.WidthMultiplier = 2f;
            line.ColorGradient = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
            line.SharedMaterial = new Material { Color = new Color(1, 1, 1, 0.5f) };
        });
        engine.Step();

        var list = Draw(engine);
        var item = list[0];
        Assert.Equal(DrawKind.Line, item.Kind);
        // Three points give 3 x 2 vertices, and the two segments between them give two quads of 6
        // indices each.
        Assert.Equal(6, item.VertexCount);
        Assert.Equal(12, item.IndexCount);
        var pos = list.Positions.Slice(item.VertexStart, item.VertexCount);
        // At a quarter of the way the width is 0.2 + 0.25 x 0.8 = 0.4, and the multiplier of 2
        // makes it 0.8. The ends are 0.2 x 2 and 1 x 2.
        float[] widths = [0.4f, 0.8f, 2f];
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(1, 3, 0)];
        // The middle pair sits on the corner, so this also requires the strip to keep its plain
        // width there instead of widening at the bend.
        for (int i = 0; i < 3; i++)
        {
            Near(widths[i], Vector3.Distance(pos[2 * i], pos[2 * i + 1]));
            Near(points[i], (pos[2 * i] + pos[2 * i + 1]) / 2f);
        }
        // The first quad stands square to the first segment.
        Near(new Vector3(0, 0.2f, 0), pos[0]);
        // Colours by the same fraction, tinted by the material.
        var colors = list.Colors.Slice(item.VertexStart, item.VertexCount);
        // The middle pair again, a quarter of the way from red to blue. Alpha has fallen from 1 to
        // 0.75 there, and the material's 0.5 brings it to 0.375.
        Near(0.75f, colors[2].R);
        Near(0.25f, colors[2].B);
        Near(0.375f, colors[2].A);
        // Every index points at one of this line's vertices.
        foreach (int index in list.Indices.Slice(item.IndexStart, item.IndexCount))
            Assert.InRange(index, item.VertexStart, item.VertexStart + item.VertexCount - 1);
    }

    [Fact]
    public void Points_in_local_space_follow_the_transform_and_bounds_hold_the_strip()
    {
        using var engine = new Engine();
        LineRenderer line = null!;
        engine.BuildScene("T", () =>
        {
            line = MakeLine([new(0, 0, 0), new(2, 0, 0)], 0.5f, 0.5f);
            line.UseWorldSpace = false;
            line.Transform.Position = new Vector3(1, 1, 0);
            line.Transform.Rotation = AboutZ(90);
        });
        engine.Step();

        var list = Draw(engine);
        // The line is the only item, so its vertices start at 0 and the whole list can be read
        // without an offset.
        var pos = list.Positions;
        // The end point (2, 0) turns to (0, 2) and moves by (1, 1) to (1, 3).
        Near(new Vector3(1, 3, 0), (pos[2] + pos[3]) / 2f);
        // The line runs from (1, 1) to (1, 3) with a half width of 0.25. The box grows by that
        // amount in both x and y, so it also reaches past the ends of the line.
        Near(new Vector3(0.75f, 0.75f, 0), line.Bounds.Min);
        Near(new Vector3(1.25f, 3.25f, 0), line.Bounds.Max);
    }

    [Fact]
    public void Position_count_keeps_points_and_out_of_range_access_is_an_error_line()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        var line = new GameObject("Thread").AddComponent<LineRenderer>();

        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(4, 5, 0));
        // Growing the count must keep the point already set at index 1.
        line.PositionCount = 3;
        // With three points the last valid index is 2. This write and the read at -1 are each
        // refused with an error line naming the object, which makes the two lines counted below,
        // and the read returns zero.
        line.SetPosition(3, Vector3.One);

        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(4, 5, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(-1));
        Assert.Equal(2, log.Errors.Count(e => e.Text.Contains("Thread", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_and_end_colours_set_the_gradients_ends_and_a_clone_has_its_own_gradient()
    {
        using var engine = new Engine();
        LineRenderer line = null!;
        engine.BuildScene("T", () => line = MakeLine([Vector3.Zero, Vector3.UnitX], 0.1f, 0.1f));
        var red = new Color(1, 0, 0, 1);

        line.StartColor = red;
        line.EndColor = new Color(0, 1, 0, 0.5f);
        var copy = GameObject.Instantiate(line);
        // If the clone shared the gradient, this would turn the first line's start black as well.
        copy.StartColor = Color.Black;

        Assert.Equal(red, line.StartColor);
        Assert.Equal(new Color(0, 1, 0, 0.5f), line.EndColor);
        // Half-way from red to green, so the red channel is half of 1.
        Near(0.5f, line.ColorGradient.Evaluate(0.5f).R);
        Assert.Equal(Color.Black, copy.StartColor);
    }

    [Fact]
    public void A_line_with_fewer_than_two_points_draws_nothing()
    {
        using var engine = new Engine();
        engine.BuildScene("T", () => MakeLine([Vector3.One], 1f, 1f));
        engine.Step();

        // No segment exists with one point, so the line must add no item at all, not even an empty
        // one.
        Assert.Equal(0, Draw(engine).Count);
    }
}
