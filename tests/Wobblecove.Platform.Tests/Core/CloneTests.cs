/*
 * Tests what GameObject.Instantiate copies, what it redirects and which lifecycle steps the copy
 * goes through. Each test builds its template inside BuildScene and clones it after the build has
 * returned. Results are read in two ways: by comparing references between template and copy, and
 * through the step names that StepRecorder collects in a list reached through its type. That list
 * must be emptied before cloning wherever the template has recorded steps of its own.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Core;

public sealed class CloneTests : IDisposable
{
    private readonly Engine _engine = new();

    /// <summary>
    /// Runs before each test, since xUnit creates a new instance for every one, so no steps from an
    /// earlier test are counted.
    /// </summary>
    public CloneTests() => StepRecorder.Steps.Clear();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Holds one field for each case the cloner must handle: single references, a list and an array
    /// of references, a list of plain numbers and a plain value.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Inside;
        public GameObject? Outside;
        public List<Transform> Points = [];
        public Transform[] Array = [];
        public List<float> Numbers = [];
        public int Value;
    }

    [Fact]
    public void References_into_the_cloned_tree_point_at_the_copies_and_the_rest_stay()
    {
        GameObject template = null!, outside = null!;
        _engine.BuildScene("S", () =>
        {
            outside = Object("Elsewhere");
            template = Object("Template");
            var point = Object("Point", template);
            var holder = template.AddComponent<Holder>();
            holder.Inside = point.Transform;
            holder.Outside = outside;
            // One element lies inside the cloned tree and one outside, so the list has to be
            // redirected element by element: index 0 moves to the copy, index 1 stays.
            holder.Points = [point.Transform, outside.Transform];
            holder.Array = [point.Transform];
            holder.Numbers = [1f, 2f];
            holder.Value = 7;
        });

        var copy = GameObject.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        var original = template.GetComponent<Holder>()!;
        var cloned = copy.GetComponent<Holder>()!;

        Assert.NotSame(original, cloned);
        Assert.Same(copy.Transform.GetChild(0), cloned.Inside);
        Assert.Same(outside, cloned.Outside);
        Assert.Same(copy.Transform.GetChild(0), cloned.Points[0]);
        Assert.Same(outside.Transform, cloned.Points[1]);
        Assert.Same(copy.Transform.GetChild(0), cloned.Array[0]);
        // The copy owns its list, so adding a third number to it leaves the original at two.
        Assert.NotSame(original.Numbers, cloned.Numbers);
        cloned.Numbers.Add(3f);
        Assert.Equal(2, original.Numbers.Count);
        Assert.Equal(7, cloned.Value);
        Assert.Same(template.Transform.GetChild(0), original.Inside);
        VectorAssert.Near(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.NotEqual(original.InstanceId, cloned.InstanceId);
    }

    [Fact]
    public void A_clone_gets_its_own_creation_and_first_activation()
    {
        GameObject template = null!;
        _engine.BuildScene("S", () =>
        {
            template = Object("T");
            template.AddComponent<StepRecorder>(r => r.Label = "rec");
        });
        // Building the scene ran the template's own first steps, which would otherwise be mixed
        // with the copy's.
        StepRecorder.Steps.Clear();

        var parent = Object("Parent");
        var copy = GameObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(["rec.Awake", "rec.OnEnable"], StepRecorder.Steps);
        _engine.Step();
        // The label was copied too, so both recorders write "rec". The one Start is the copy's, as
        // the template had its own during the build, and the two Updates come from template and
        // copy.
        Assert.Equal(["rec.Awake", "rec.OnEnable", "rec.Start", "rec.Update", "rec.Update"], StepRecorder.Steps);
    }

    [Fact]
    public void Cloning_an_inactive_template_makes_an_inactive_copy_that_wakes_when_shown()
    {
        GameObject template = null!;
        _engine.BuildScene("S", () =>
        {
            template = Object("Dot");
            template.AddComponent<StepRecorder>();
            template.SetActive(false);
        });
        var copy = GameObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        // Nothing was cleared here, so the empty list shows that neither the template nor the copy
        // has woken.
        Assert.Empty(StepRecorder.Steps);
        copy.SetActive(true);
        Assert.Equal(["Dot.Awake", "Dot.OnEnable"], StepRecorder.Steps);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy()
    {
        Holder holder = null!;
        _engine.BuildScene("S", () =>
        {
            var root = Object("Root");
            holder = Object("Child", root).AddComponent<Holder>();
        });
        var copy = GameObject.Instantiate(holder);
        Assert.Equal("Child", copy.Name);
        Assert.NotSame(holder, copy);
        Assert.Null(copy.Transform.Parent); // the component's own object is cloned, not its parents
        // The returned component is the one sitting on the new object, so a caller can reach the
        // whole copy from it.
        Assert.Same(copy.GameObject.GetComponent<Holder>(), copy);
    }
}
