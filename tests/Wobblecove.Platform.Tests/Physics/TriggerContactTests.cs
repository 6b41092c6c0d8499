/*
 * Checks when trigger contacts between 2D colliders are told as Enter, Stay and Exit, and to whom.
 * Most tests build a Fixture, whose box and circle overlap from the start, run frames, and then
 * read the strings the Recorder behaviours gathered, such as Enter:Toy. Contacts advance with the
 * physics step of 0.02 s and not with the frame of 1/60 s, so after a change the tests run enough
 * frames to hold at least one step.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Physics;

public sealed class TriggerContactTests
{
    /// <summary>A trigger area and a toy on it, each with a recorder (the area with two, one of them switched off).</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Made by the initializer, before the constructor body runs, so the engine exists when
        /// BuildScene is called; the other fields are filled inside that callback.
        /// </summary>
        public readonly Engine Engine = new();
        public BoxCollider2D Area = null!;
        public CircleCollider2D Toy = null!;
        public Recorder AreaLog = null!, ToyLog = null!, AreaOff = null!;

        public Fixture(bool areaIsTrigger = true)
        {
            Engine.BuildScene("T", () =>
            {
                Area = Kit.Box("Area", 0f, 0f, 2f, 2f);
                Area.IsTrigger = areaIsTrigger;
                AreaLog = Area.GameObject.AddComponent<Recorder>();
                AreaOff = Area.GameObject.AddComponent<Recorder>(r => r.Enabled = false);
                // The centre at x 0.5 lies inside the area, which reaches from -1 to 1, so the two
                // overlap from the first step.
                Toy = Kit.Circle("Toy", 0.5f, 0f);
                ToyLog = Toy.GameObject.AddComponent<Recorder>();
            });
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Contact_enters_on_the_first_step_stays_once_per_step_and_exits_when_apart()
    {
        using var f = new Fixture();
        int steps = 0;
        var stepsPerFrame = new List<int>();
        for (int frame = 0; frame < 60; frame++)
        {
            // One contact gives this recorder one call in a step, so the growth of its log over a
            // frame counts the steps that frame ran.
            int before = f.AreaLog.Calls.Count;
            f.Engine.Step();
            stepsPerFrame.Add(f.AreaLog.Calls.Count - before);
            steps += stepsPerFrame[^1];
        }

        // One second of 1/60 s frames is 50 steps of 0.02 s: never two in a frame, some frames with none.
        Assert.Equal(50, steps);
        Assert.All(stepsPerFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(["Enter:Toy", .. Enumerable.Repeat("Stay:Toy", 49)], f.AreaLog.Calls);
        Assert.Equal(["Enter:Area", .. Enumerable.Repeat("Stay:Area", 49)], f.ToyLog.Calls);
        Assert.Empty(f.AreaOff.Calls);

        f.Toy.Transform.Position = new Vector3(5f, 0f, 0f);
        // Six frames last 0.1 s, room for several steps, yet the parting may be told just once.
        f.Engine.RunFrames(6);
        Assert.Equal("Exit:Toy", f.AreaLog.Calls[^1]);
        Assert.Equal(1, f.AreaLog.Count("Exit"));
        Assert.Equal(1, f.ToyLog.Count("Exit"));

        f.Toy.Transform.Position = new Vector3(0f, 0f, 0f);
        // Three frames last 0.05 s, at least two steps. The count of 2 below takes in the Enter
        // from the start of the test.
        f.Engine.RunFrames(3);
        Assert.Equal(2, f.ToyLog.Count("Enter"));
    }

    [Fact]
    public void Two_plain_colliders_or_two_parts_of_one_object_report_nothing()
    {
        using var f = new Fixture(areaIsTrigger: false);
        // A second, trigger part of the area, inside its box and clear of the toy.
        f.Area.GameObject.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.1f;
            // This part spans x -0.9 to -0.7, so the one trigger in the scene overlaps nothing but
            // a collider of its own object.
            c.Offset = new Vector2(-0.8f, 0f);
        });
        f.Engine.RunFrames(5);

        Assert.Empty(f.AreaLog.Calls);
        Assert.Empty(f.ToyLog.Calls);
    }

    public enum Ending { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyCollider)]
    public void A_contact_exits_when_one_side_is_switched_off_or_goes(Ending ending)
    {
        using var f = new Fixture();
        f.Engine.RunFrames(3);
        // Shows that there is a contact to end before the ending is tried.
        Assert.Equal(1, f.ToyLog.Count("Enter"));

        switch (ending)
        {
            case Ending.DisableCollider: f.Toy.Enabled = false; break;
            case Ending.DeactivateObject: f.Toy.GameObject.SetActive(false); break;
            case Ending.DestroyObject: GameObject.Destroy(f.Toy.GameObject); break;
            default: GameObject.Destroy(f.Toy); break;
        }
        f.Engine.RunFrames(6);

        // The one-item list demands a single Exit however the toy went; the next check demands
        // that no Stay follows it.
        Assert.Equal(["Exit:Toy"], f.AreaLog.Calls.Where(c => c.StartsWith("Exit", StringComparison.Ordinal)));
        Assert.Equal("Exit:Toy", f.AreaLog.Calls[^1]);
        // The toy's own behaviours hear of it only while they are still there and running.
        bool toyHears = ending is Ending.DisableCollider or Ending.DestroyCollider;
        Assert.Equal(toyHears ? 1 : 0, f.ToyLog.Count("Exit"));
    }

    [Fact]
    public void Switched_off_and_on_between_two_steps_is_an_exit_then_a_new_enter()
    {
        using var f = new Fixture();
        f.Engine.RunFrames(3);
        f.AreaLog.Calls.Clear();

        // No step runs between these two lines, so none sees the collider off. The old contact
        // must end all the same and a new one begin.
        f.Toy.Enabled = false;
        f.Toy.Enabled = true;
        f.Engine.RunFrames(2);

        Assert.Equal(["Exit:Toy", "Enter:Toy"], f.AreaLog.Calls.Take(2));
        Assert.DoesNotContain("Exit:Toy", f.AreaLog.Calls.Skip(2));
    }

    [Fact]
    public void Callbacks_that_destroy_disable_or_throw_leave_the_step_going()
    {
        using var engine = new Engine();
        Recorder catcher = null!;
        var toys = new List<Recorder>();
        engine.BuildScene("T", () =>
        {
            var claw = Kit.Box("Claw", 0f, 0f, 4f, 4f);
            claw.IsTrigger = true;
            catcher = claw.GameObject.AddComponent<Recorder>();
            // Four circles of radius 0.2 at x -1, -0.5, 0 and 0.5, all within the claw's box, so
            // their contacts begin in the same step.
            for (int i = 0; i < 4; i++) toys.Add(Kit.Circle("Toy" + i, i * 0.5f - 1f, 0f, 0.2f).GameObject.AddComponent<Recorder>());
        });
        catcher.Then = (what, other) =>
        {
            if (what != "Enter") return;
            // Catching the first toy destroys the second at once and switches the third's collider off.
            if (other!.Name == "Toy0")
            {
                // The second toy goes after its contact was found but before it is told: the claw
                // still gets Enter:Toy1 and one Exit, the toy's own recorder nothing.
                GameObject.DestroyImmediate(toys[1].GameObject);
                // With just the collider off, the third toy's recorder keeps running and hears
                // Enter, then Exit, with no Stay between.
                toys[2].GetComponent<CircleCollider2D>()!.Enabled = false;
            }
            if (other.Name == "Toy3") throw new InvalidOperationException("boom");
        };
        using var log = Log.Capture();

        engine.RunFrames(6);

        Assert.Equal(["Enter:Toy0", "Enter:Toy1", "Enter:Toy2", "Enter:Toy3"], catcher.Calls.Where(c => c.StartsWith("Enter", StringComparison.Ordinal)));
        Assert.Empty(toys[1].Calls);
        Assert.Equal(1, catcher.Count("Exit:Toy1"));
        Assert.Equal(1, catcher.Count("Exit:Toy2"));
        Assert.Equal(["Enter:Claw", "Exit:Claw"], toys[2].Calls);
        // The exception ends that one callback and not the contact, which goes on to its Stay
        // calls.
        Assert.True(toys[3].Count("Stay") > 0);
        Assert.Contains(log.Errors, e => e.Text.Contains("OnTriggerEnter2D", StringComparison.Ordinal) && e.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_starts_its_own_contacts()
    {
        using var f = new Fixture();
        f.Engine.RunFrames(3);

        var copy = GameObject.Instantiate(f.Toy.GameObject);
        // Renamed before a step runs, because the recorders write the other object's name and the
        // area's log must tell the copy from the toy.
        copy.Name = "Copy";
        var copyLog = copy.GetComponent<Recorder>()!;
        copyLog.Calls.Clear();
        f.Engine.RunFrames(3);

        Assert.Equal("Enter:Area", copyLog.Calls[0]);
        Assert.Equal(1, f.AreaLog.Count("Enter:Copy"));
        Assert.Equal(1, f.AreaLog.Count("Enter:Toy"));
        Assert.Equal(0, f.AreaLog.Count("Exit"));
    }
}
