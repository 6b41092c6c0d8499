/*
 * Checks that leaving out pairs nobody listens to changes nothing for those who do listen. One
 * test asks StepOverrides which types override a trigger callback, with small nested behaviours as
 * samples. The others build a scene, run frames and read Recorder logs, the order of calls across
 * two recorders, or the engine's count of contacts. One listening side is enough for a pair to be
 * followed, and listeners may appear while the scene runs.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Physics;

/// <summary>Trigger contacts are looked for only where a behaviour hears them.</summary>
public sealed class TriggerListenerTests
{
    /// <summary>Hears nothing: a behaviour with a per-frame step only.</summary>
    private sealed class Deaf : Behaviour
    {
        /// <summary>
        /// An override, but not of a trigger callback: overriding as such must not make a type a
        /// listener.
        /// </summary>
        protected override void Update() { }
    }

    /// <summary>Hears partings only.</summary>
    private sealed class ExitOnly : Behaviour
    {
        protected override void OnTriggerExit2D(Collider2D other) { }
    }

    /// <summary>
    /// Holds the override so that InheritsStay can have it without declaring it.
    /// </summary>
    private class StayBase : Behaviour
    {
        protected override void OnTriggerStay2D(Collider2D other) { }
    }

    /// <summary>Hears through what it inherits.</summary>
    private sealed class InheritsStay : StayBase;

    public static TheoryData<Type, bool> Kinds => new()
    {
        { typeof(Recorder), true },
        { typeof(ExitOnly), true },
        { typeof(InheritsStay), true },
        { typeof(Deaf), false },
        { typeof(BoxCollider2D), false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_type_hears_triggers_when_it_overrides_any_trigger_callback(Type type, bool hears)
        => Assert.Equal(hears, StepOverrides.Triggers(type));

    /// <summary>Which of the two objects, the trigger area or the plain toy, carries the recorder.</summary>
    public enum Listener { Area, Toy }

    [Theory]
    [InlineData(Listener.Area)]
    [InlineData(Listener.Toy)]
    public void A_listener_meets_a_non_listener_as_before(Listener listener)
    {
        using var engine = new Engine();
        BoxCollider2D area = null!;
        CircleCollider2D toy = null!;
        Recorder log = null!;
        engine.BuildScene("T", () =>
        {
            area = Kit.Box("Area", 0f, 0f, 2f, 2f);
            area.IsTrigger = true;
            toy = Kit.Circle("Toy", 0.5f, 0f);
            var carrier = listener == Listener.Area ? area.GameObject : toy.GameObject;
            log = carrier.AddComponent<Recorder>();
            // A behaviour that hears nothing must not hide the recorder beside it on the same
            // object.
            carrier.AddComponent<Deaf>();
        });
        string other = listener == Listener.Area ? "Toy" : "Area";

        engine.RunFrames(4);
        toy.Transform.Position = new Vector3(5f, 0f, 0f);
        engine.RunFrames(4);

        Assert.Equal($"Enter:{other}", log.Calls[0]);
        // With the checks around it this fixes the whole log: Enter first, Exit last, and Stay for
        // whatever lies between.
        Assert.All(log.Calls.Skip(1).SkipLast(1), c => Assert.Equal($"Stay:{other}", c));
        Assert.Equal($"Exit:{other}", log.Calls[^1]);
        Assert.Equal(1, log.Count("Exit"));
    }

    [Fact]
    public void Two_objects_nobody_listens_to_are_not_searched()
    {
        using var engine = new Engine();
        engine.BuildScene("T", () =>
        {
            var area = Kit.Box("Area", 0f, 0f, 2f, 2f);
            area.IsTrigger = true;
            area.GameObject.AddComponent<Deaf>();
            Kit.Circle("Toy", 0.5f, 0f).GameObject.AddComponent<Deaf>();
        });

        engine.RunFrames(4);

        // The two overlap and one is a trigger, so a search that ignored listeners would count a
        // contact here. No log could show this, since nobody writes one.
        Assert.Equal(0, engine.Physics.Triggers.ContactCount);
    }

    [Fact]
    public void A_listener_added_or_switched_on_mid_scene_starts_hearing()
    {
        using var engine = new Engine();
        BoxCollider2D area = null!;
        GameObject late = null!;
        engine.BuildScene("T", () =>
        {
            area = Kit.Box("Area", 0f, 0f, 2f, 2f);
            area.IsTrigger = true;
            Kit.Circle("Toy", 0.5f, 0f);
            late = Kit.Circle("Late", -0.5f, 0f).GameObject;
            late.AddComponent<Recorder>();
            // Late has its recorder from the start but is inactive, while the area is active and
            // gets its recorder later, so both ways of starting to hear are covered.
            late.SetActive(false);
        });
        engine.RunFrames(4);

        var added = area.GameObject.AddComponent<Recorder>();
        late.SetActive(true);
        engine.RunFrames(4);

        // The toy has overlapped the area since the scene began, but with no listener on either
        // side. For the new recorder the contact therefore begins now, with Enter and not Stay.
        Assert.Equal(["Enter:Toy", "Enter:Late"], added.Calls.Take(2));
        Assert.Contains("Stay:Toy", added.Calls);
        Assert.Equal("Enter:Area", late.GetComponent<Recorder>()!.Calls[0]);
    }

    [Fact]
    public void Pairs_are_told_by_their_trigger_then_by_the_other_whoever_listens()
    {
        using var engine = new Engine();
        var heard = new List<string>();
        engine.BuildScene("T", () =>
        {
            // Made in this order: a quiet trigger, a listening plain collider, a listening trigger, a quiet plain one.
            Kit.Box("A", 0f, 0f, 2f, 2f).IsTrigger = true;
            var b = Kit.Box("B", 0f, 0f).GameObject.AddComponent<Recorder>();
            var c = Kit.Box("C", 0f, 0f);
            c.IsTrigger = true;
            var cLog = c.GameObject.AddComponent<Recorder>();
            Kit.Box("D", 0f, 0f);
            // Both recorders write to one list, since separate logs would lose the order between
            // objects.
            b.Then = (what, other) => heard.Add($"B {what}:{other!.Name}");
            cLog.Then = (what, other) => heard.Add($"C {what}:{other!.Name}");
        });

        engine.RunFrames(2);

        // Triggers go in the order they were made, A before C. A meets B, then C; the pair of A
        // and D is missing because neither listens. C then meets B, where both sides hear, and D,
        // where C alone does. A and C are both triggers but form one pair, told under A.
        Assert.Equal(["B Enter:A", "C Enter:A", "B Enter:C", "C Enter:B", "C Enter:D"], heard.Take(5));
    }
}
