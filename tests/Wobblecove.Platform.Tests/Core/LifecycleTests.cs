/*
 * Tests the order in which behaviours are created, enabled, activated, updated and destroyed, and
 * how objects and components are found. Most tests build a small tree inside BuildScene, change
 * it, step the engine and compare the whole list of steps from StepRecorder, so an extra step
 * fails as surely as a missing one. BuildScene holds back the lifecycle until its builder has
 * finished and then runs it up to Start. Objects made after that wake as soon as a component is
 * added. The log is captured so that errors thrown by behaviours can be read as lines.
 */
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);

    /// <summary>
    /// The steps are reached through the type, not through an instance, so they are emptied before
    /// each test.
    /// </summary>
    public LifecycleTests() => StepRecorder.Steps.Clear();

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_scene_load_creates_and_enables_each_behaviour_in_hierarchy_order_then_activates_all()
    {
        _engine.BuildScene("S", () =>
        {
            var a = Object("A");
            a.AddComponent<StepRecorder>();
            Object("A1", a).AddComponent<StepRecorder>();
            Object("B").AddComponent<StepRecorder>();
        });
        // Awake and OnEnable run as a pair for each behaviour, parents before children, and no
        // Start comes before the last pair. No frame has been stepped yet, so the build itself
        // runs Start.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A1.Awake", "A1.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "A1.Start", "B.Start"],
            StepRecorder.Steps);

        StepRecorder.Steps.Clear();
        _engine.Step();
        Assert.Equal(["A.Update", "A1.Update", "B.Update"], StepRecorder.Steps);
    }

    [Fact]
    public void A_behaviour_added_while_running_is_created_at_once_and_activated_before_its_first_step()
    {
        _engine.BuildScene("S", () => { });
        var obj = Object("Late");
        obj.AddComponent<StepRecorder>();
        // Awake and OnEnable have run by the time AddComponent returns. Start waits for the next
        // step, where it comes just before the first Update.
        Assert.Equal(["Late.Awake", "Late.OnEnable"], StepRecorder.Steps);
        _engine.Step();
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update"], StepRecorder.Steps);
    }

    [Fact]
    public void Fields_set_by_the_initialiser_are_there_when_the_creation_step_runs()
    {
        _engine.BuildScene("S", () => { });
        // The initialiser runs before Awake. A label assigned after AddComponent returned would
        // come too late for the first recorded step.
        var rec = Object("X").AddComponent<StepRecorder>(r => r.Label = "Named");
        Assert.Equal("Named.Awake", StepRecorder.Steps[0]);
        Assert.Equal("Named", rec.Label);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_neither_enabled_nor_activated_until_it_is_enabled()
    {
        StepRecorder rec = null!;
        _engine.BuildScene("S", () =>
        {
            rec = Object("D").AddComponent<StepRecorder>();
            // The builder is still running, so this takes effect before the behaviour wakes. Awake
            // runs all the same, because the object itself is active.
            rec.Enabled = false;
        });
        _engine.Step();
        Assert.Equal(["D.Awake"], StepRecorder.Steps);

        rec.Enabled = true;
        _engine.Step();
        // Start was put off, not lost: it runs once in the first step after enabling, and Awake is
        // not repeated.
        Assert.Equal(["D.Awake", "D.OnEnable", "D.Start", "D.Update"], StepRecorder.Steps);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_behaviours_below_and_reactivating_enables_them_without_a_second_creation()
    {
        GameObject parent = null!, child = null!;
        _engine.BuildScene("S", () =>
        {
            parent = Object("P");
            child = Object("C", parent);
            child.AddComponent<StepRecorder>();
        });
        StepRecorder.Steps.Clear();

        parent.SetActive(false);
        // ActiveSelf is the object's own flag and stays true, while ActiveInHierarchy also depends
        // on the parents.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        _engine.Step();
        Assert.Equal(["C.OnDisable"], StepRecorder.Steps);

        parent.SetActive(true);
        _engine.Step();
        // Only OnEnable comes back. Awake and Start ran during the build and happen once in a
        // behaviour's life.
        Assert.Equal(["C.OnDisable", "C.OnEnable", "C.Update"], StepRecorder.Steps);
    }

    [Fact]
    public void An_object_first_activated_late_is_created_then()
    {
        GameObject hidden = null!;
        _engine.BuildScene("S", () =>
        {
            hidden = Object("H");
            hidden.SetActive(false);
            hidden.AddComponent<StepRecorder>();
        });
        // On an inactive object even Awake is held back, unlike on an active object whose
        // behaviour is merely disabled.
        Assert.Empty(StepRecorder.Steps);
        hidden.SetActive(true);
        Assert.Equal(["H.Awake", "H.OnEnable"], StepRecorder.Steps);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyImmediate_does_not()
    {
        GameObject a = null!, b = null!;
        _engine.BuildScene("S", () =>
        {
            a = Object("A");
            a.AddComponent<StepRecorder>();
            Object("A1", a).AddComponent<StepRecorder>();
            b = Object("B");
            b.AddComponent<StepRecorder>();
        });
        StepRecorder.Steps.Clear();

        GameObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        _engine.Step();
        Assert.True(a.IsDestroyed);
        // An object marked for destruction still gets its Update in that frame. Afterwards the
        // tree is taken down from the parent, with OnDisable and OnDestroy finished for one object
        // before its child's turn.
        Assert.Equal(["A.Update", "A1.Update", "B.Update", "A.OnDisable", "A.OnDestroy", "A1.OnDisable", "A1.OnDestroy"], StepRecorder.Steps);
        Assert.DoesNotContain(a, _engine.Scenes.ActiveScene.RootObjects);
        Assert.Null(GameObject.Find("A1"));

        StepRecorder.Steps.Clear();
        GameObject.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Assert.False(b.IsAlive());
        _engine.Step();
        // The object was gone before the step, so no B.Update appears.
        Assert.Equal(["B.OnDisable", "B.OnDestroy"], StepRecorder.Steps);
    }

    [Fact]
    public void A_component_can_be_destroyed_alone()
    {
        StepRecorder rec = null!;
        GameObject obj = null!;
        _engine.BuildScene("S", () =>
        {
            obj = Object("O");
            rec = obj.AddComponent<StepRecorder>();
        });
        // Passing the component removes just that from its object, again at the end of the frame.
        // The object lives on.
        GameObject.Destroy(rec);
        _engine.Step();
        Assert.True(rec.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<StepRecorder>());
    }

    [Fact]
    public void A_static_reference_to_an_object_of_an_unloaded_scene_reads_as_destroyed()
    {
        _engine.BuildScene("First", () => Object("Kept in a static"));
        var remembered = GameObject.Find("Kept in a static");
        Assert.True(remembered.IsAlive());

        // Building a second scene unloads the first. The variable still holds a reference that is
        // not null, so only IsAlive tells that the object is gone, and its Transform with it.
        _engine.BuildScene("Second", () => { });
        Assert.False(remembered.IsAlive());
        Assert.False(remembered!.Transform.IsAlive());
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Update()
        {
            // Counted before the throw, so the total shows that the behaviour is called again in
            // the next frame after failing.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_step_writes_an_error_line_naming_object_and_behaviour_and_the_frame_goes_on()
    {
        Thrower thrower = null!;
        Counter counter = null!;
        _engine.BuildScene("S", () =>
        {
            // The nesting makes the logged name a path, "Parent/Bad". The counter is created later
            // and updates after the thrower, so it shows that the frame continues past the error.
            var child = Object("Bad", Object("Parent"));
            thrower = child.AddComponent<Thrower>();
            counter = Object("Good").AddComponent<Counter>();
        });
        _engine.Step();
        _engine.Step();

        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, counter.Updates);
        var errors = _log.Errors.Select(e => e.Text).ToList();
        // One line for each throw, so two frames give two lines.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, text =>
        {
            Assert.Contains("\"Parent/Bad\"", text, StringComparison.Ordinal);
            Assert.Contains("Thrower.Update", text, StringComparison.Ordinal);
            Assert.Contains("boom", text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Components_are_found_on_the_object_and_below_in_hierarchy_order()
    {
        _engine.BuildScene("S", () =>
        {
            var root = Object("Root");
            root.AddComponent<Counter>();
            var a = Object("A", root);
            a.AddComponent<Counter>();
            var a1 = Object("A1", a);
            a1.AddComponent<Counter>();
            var b = Object("B", root);
            b.SetActive(false);
            b.AddComponent<Counter>();
        });
        var root = GameObject.Find("Root")!;
        // The search goes depth first, so A1 comes before its parent's sibling B. B is inactive
        // and is left out unless asked for.
        Assert.Equal(["Root", "A", "A1"], root.GetComponentsInChildren<Counter>().Select(c => c.Name));
        Assert.Equal(["Root", "A", "A1", "B"], root.GetComponentsInChildren<Counter>(includeInactive: true).Select(c => c.Name));
        // The upward search begins at the object it is called on, here A, so it finds A's own
        // Counter and not Root's.
        Assert.Equal("A", GameObject.Find("A1")!.Transform.Parent!.GetComponentInParent<Counter>()!.Name);
    }

    [Fact]
    public void Objects_are_found_by_name_and_by_tag_among_the_active_ones()
    {
        _engine.BuildScene("S", () =>
        {
            Object("G1").Tag = "Ground";
            var hidden = Object("G2");
            hidden.Tag = "Ground";
            hidden.SetActive(false);
            Object("G3", Object("Holder")).Tag = "Ground";
        });
        // G3 is found below an untagged parent, while the inactive G2 is missed both by tag and by
        // name.
        Assert.Equal(["G1", "G3"], GameObject.FindGameObjectsWithTag("Ground").Select(g => g.Name));
        Assert.Null(GameObject.Find("G2"));
        Assert.NotNull(GameObject.Find("G3"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Toy"));
    }

    [Fact]
    public void Physics_layers_are_named()
    {
        Assert.Equal(8, LayerMask.NameToLayer("InteractableObject"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        // NameToLayer gives an index and GetMask gives bits: indexes 8 and 5 become 256 + 32 =
        // 288. An unknown name gives -1, which must not be used as a shift.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("InteractableObject", "UI"));
        Assert.Equal(0, LayerMask.DefaultRaycastLayers & (1 << 2));
    }
}
