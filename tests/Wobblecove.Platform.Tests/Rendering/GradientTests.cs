/*
 * Checks how a gradient turns a time into a colour: colour keys and alpha keys are sorted and
 * blended apart from each other, and the end keys are held outside their range. It also checks
 * that a copy and the key arrays handed out are independent of the gradient they came from.
 */
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class GradientTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Each key is a value followed by its time. At t 0.5, half-way between the keys at 0.25 and
    /// 0.75, red and blue give 0.5 each and alpha goes from 1 to 0.5, giving 0.75.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]   // before the range: the first key
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0f, 0f, 1f)] // before the first colour key at 0.25: held flat
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.75f)]
    [InlineData(0.75f, 0f, 0f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 0.5f)]  // after the last key: held flat
    [InlineData(2f, 0f, 0f, 1f, 0.5f)]
    public void Evaluate_blends_colour_and_alpha_keys_separately(float t, float r, float g, float b, float a)
    {
        // Given out of order: the keys are put in time order.
        var gradient = new Gradient(
            [new(Blue, 0.75f), new(Red, 0.25f)],
            [new(0.5f, 0.75f), new(1f, 0.25f)]);

        var c = gradient.Evaluate(t);

        Near(r, c.R);
        Near(g, c.G);
        Near(b, c.B);
        Near(a, c.A);
    }

    [Fact]
    public void Keys_at_one_time_make_a_step_and_no_keys_give_opaque_white()
    {
        // The two keys at 0.5 leave no span to blend over, so red changes to blue at once. The
        // empty alpha list counts as fully opaque.
        var step = new Gradient([new(Red, 0f), new(Red, 0.5f), new(Blue, 0.5f), new(Blue, 1f)], []);

        Assert.Equal(Red, step.Evaluate(0.49f));
        Assert.Equal(Blue, step.Evaluate(0.51f));
        Assert.Equal(Color.White, new Gradient([], []).Evaluate(0.3f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.7f));
    }

    [Fact]
    public void Copy_and_key_arrays_do_not_share_state()
    {
        var g = Gradient.Between(Red, Blue);
        var copy = g.Copy();
        // Writing into the returned array must not reach the gradient, so g still starts with red
        // below.
        var keys = g.ColorKeys;
        keys[0] = new(Color.Black, 0f);

        // A single key holds over the whole range, so the copy is black at 1 as well.
        copy.SetKeys([new(Color.Black, 0f)], [new(1f, 0f)]);

        Assert.Equal(Red, g.Evaluate(0f));
        Assert.Equal(Color.Black, copy.Evaluate(1f));
    }
}
