/*
 * Checks what an interactable remembers of its starting state and how ResetMe brings that state
 * back. Scenes are built in a delegate handed to BuildScene, either directly or through Run, and
 * the delegate assigns the objects to locals that the test then uses. Position and scale are
 * recorded as authored, while rotation, parent, sorting order and drag permission are recorded at
 * first activation, so creation order and the first frame matter. The reset tests therefore
 * disturb the object only after that frame, call ResetMe, and compare the result with the recorded
 * values.
 */
using System.Numerics;
using Wobblecove.Game.Interaction;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;

namespace Wobblecove.Game.Tests.Interaction;

public class InteractableTests
{
    /// <summary>Shows what an interactable recorded at first activation.</summary>
    private sealed class Probe : Interactable
    {
        /// <summary>
        /// These getters expose inherited state to the test without letting it change what was
        /// recorded.
        /// </summary>
        public Transform? InitParent => initParent;
        public int InitSortingOrder => initSortingOrder;
        public bool InitAllowToDrag => initAllowToDrag;
    }

    private static Quaternion Degrees(float z) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value of the
    /// dot product. That value is the cosine of half the angle between the two, so the 0.99999
    /// limit accepts a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>Runs its action at its own first activation, which comes before those of objects created after it.</summary>
    private sealed class EarlyStarter : Behaviour
    {
        public Action? Action;

        protected override void Start() => Action?.Invoke();
    }

    [Fact]
    public void Creation_keeps_the_authored_place_and_first_activation_records_the_rest()
    {
        using var engine = new Engine();
        Probe item = null!;
        GameObject shelf = null!, tray = null!;
        engine.BuildScene("T", () =>
        {
            // Between creation and its first activation something else moves the object.
            Object("Mover").AddComponent<EarlyStarter>().Action = () =>
            {
                // The lambda reads item and tray only when it runs, after the rest of the build
                // delegate has assigned them. Mover has to be created before Cup, or Cup would
                // record its state before these changes.
                item.Transform.SetParent(tray.Transform, keepWorld: false);
                item.Transform.LocalPosition = new Vector3(-4f, -4f, 0f);
                item.Transform.LocalScale = Vector3.One;
                item.Transform.LocalRotation = Degrees(30f);
                item.isAllowToDrag = false;
            };
            shelf = Object("Shelf", new Vector3(3f, 0f, 0f));
            tray = Object("Tray");
            item = Interactable<Probe>("Cup", "S12 S4 k9", new Vector3(1f, 2f, 0f), shelf);
            // The scale is set after the component was added, yet it is the value expected below.
            // So the scale must be captured after this assignment but before Mover overwrites it
            // with one.
            item.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        });

        Assert.Equal(new Vector3(1f, 2f, 0f), item.originalPosition);
        Assert.Equal(new Vector3(2f, 2f, 1f), item.originalScale);
        // Rotation belongs to the late group: the 30 degrees come from Mover, whereas position and
        // scale above ignore what Mover did.
        SameRotation(Degrees(30f), item.originalRotation);
        Assert.Same(tray.Transform, item.InitParent);
        Assert.False(item.InitAllowToDrag);
        // The layout gives the orders 12, 4 and 9, and the recorded one is the lowest, which sits
        // on a child rather than on the object itself.
        Assert.Equal(4, item.InitSortingOrder);
        Assert.Equal(LayerMask.InteractableObject, item.GameObject.Layer);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_looping_object_sets_up_its_first_audio_source(bool isLoopType, bool hadSource)
    {
        using var engine = new Engine();
        Interactable item = null!;
        AudioSource? existing = null;
        engine.BuildScene("T", () =>
        {
            var go = Object("Radio");
            Parts(go, "S1");
            // The volume starts at 1 so that the 0.8 expected later proves an existing source is
            // reconfigured, not merely adopted.
            if (hadSource) existing = go.AddComponent<AudioSource>(s => s.Volume = 1f);
            item = go.AddComponent<Interactable>();
            item.isLoopType = isLoopType;
            item.ClipVolume = 0.8f;
        });

        engine.Step();

        var sources = item.GetComponents<AudioSource>();
        if (!isLoopType)
        {
            // Without the loop flag nothing is set up: no source is added, and one that was
            // already there is neither referenced nor made to loop.
            Assert.Null(item.myAudioSource);
            Assert.Equal(hadSource ? 1 : 0, sources.Length);
            if (existing is not null) Assert.False(existing.Loop);
            return;
        }
        // An existing source must be reused; a second one added beside it would leave
        // myAudioSource pointing at something other than the first.
        Assert.Same(sources[0], item.myAudioSource);
        if (existing is not null) Assert.Same(existing, item.myAudioSource);
        Assert.True(item.myAudioSource!.Loop);
        Assert.False(item.myAudioSource.PlayOnAwake);
        Assert.Equal(0.8f, item.myAudioSource.Volume);
    }

    [Fact]
    public void ResetMe_returns_to_the_authored_start_not_to_a_restored_or_dragged_place()
    {
        using var engine = new Engine();
        Interactable item = null!;
        GameObject shelf = null!, hand = null!;
        engine.BuildScene("T", () =>
        {
            shelf = Object("Shelf", new Vector3(2f, 1f, 0f));
            hand = Object("Hand", new Vector3(-3f, -2f, 0f));
            item = Interactable<Interactable>("Cup", "S12 S14 k20", new Vector3(1f, 0.5f, 0f), shelf);
            item.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        });
        // The first activation has to be over before the changes below, or they could end up in
        // the recorded state.
        engine.Step();

        // What a scene restore does, then a drag into a hand that shrinks it away.
        item.Transform.LocalPosition = new Vector3(7f, 7f, 0f);
        item.ChangeMySortingOrderAccordingToPlace(301, "Drag_Layer");
        item.Transform.SetParent(hand.Transform);
        // A zero scale cannot be undone by multiplying, so ResetMe has to write the recorded scale
        // back outright.
        item.Transform.LocalScale = Vector3.Zero;
        item.Transform.LocalRotation = Degrees(75f);

        item.ResetMe();

        Assert.Same(shelf.Transform, item.Transform.Parent);
        // The recorded position is relative to the shelf, which stands at (2, 1, 0), so the cup
        // ends up at (3, 1.5, 0) in the world. This holds only if the parent is restored too.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), item.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), item.Transform.LocalScale);
        SameRotation(Quaternion.Identity, item.Transform.Rotation);
        // Order 20 is on a skinned mesh under a hidden child. Orders and Layers include inactive
        // children, so the reset must reach hidden parts as well.
        Assert.Equal(new[] { 12, 14, 20 }, Orders(item.GameObject));
        Assert.All(Layers(item.GameObject), layer => Assert.Equal("Default", layer));
    }

    [Theory]
    [InlineData(true, false)]   // a locker locked it after the start
    [InlineData(false, true)]   // a generator handed it out after the start
    public void ResetMe_restores_the_first_drag_permission(bool authored, bool later)
    {
        Interactable item = null!;
        using var engine = Run(1080, () =>
        {
            item = Interactable<Interactable>("Toy", "S1");
            item.isAllowToDrag = authored;
        });
        // Run has already stepped one frame, so this change comes after the permission was
        // recorded and must not survive the reset.
        item.isAllowToDrag = later;

        item.ResetMe();

        Assert.Equal(authored, item.isAllowToDrag);
    }

    /// <summary>
    /// Under a turned parent, local and world rotation differ, which the unrotated shelf in the
    /// earlier test cannot show.
    /// </summary>
    [Fact]
    public void ResetMe_gives_the_recorded_local_rotation_as_the_world_rotation()
    {
        Interactable item = null!;
        using var engine = Run(1080, () =>
        {
            var turntable = Object("Turntable");
            turntable.Transform.LocalRotation = Degrees(90f);
            item = Interactable<Interactable>("Record", "S1", parent: turntable);
            item.Transform.LocalRotation = Degrees(30f);
        });
        item.Transform.LocalRotation = Degrees(200f);

        item.ResetMe();

        SameRotation(Degrees(30f), item.Transform.Rotation);
        // The recorded 30 degrees become the world rotation, so under a parent turned by 90 the
        // local rotation is 30 - 90 = -60. The object does not return to its authored world angle
        // of 90 + 30 = 120.
        SameRotation(Degrees(-60f), item.Transform.LocalRotation);
    }

    [Fact]
    public void ResetMe_of_a_top_level_object_takes_it_out_of_where_it_was_put()
    {
        Interactable item = null!;
        GameObject point = null!;
        using var engine = Run(1080, () =>
        {
            point = Object("Point", new Vector3(4f, 4f, 0f));
            item = Interactable<Interactable>("Plate", "S3", new Vector3(-1f, -1f, 0f));
        });
        item.Transform.SetParent(point.Transform);

        item.ResetMe();

        // A recorded parent of null is a real starting state: ResetMe must detach the object, not
        // leave it where it is.
        Assert.Null(item.Transform.Parent);
        Assert.Equal(0, point.Transform.ChildCount);
        Assert.Equal(new Vector3(-1f, -1f, 0f), item.Transform.Position);
    }

    [Fact]
    public void ResetMe_after_its_first_parent_is_gone_keeps_the_object_at_the_top_level()
    {
        using var log = Log.Capture(quiet: true);
        Interactable item = null!;
        GameObject shelf = null!;
        using var engine = Run(1080, () =>
        {
            shelf = Object("Shelf", new Vector3(2f, 0f, 0f));
            item = Interactable<Interactable>("Cup", "S3", new Vector3(1f, 1f, 0f), shelf);
        });
        // The cup leaves the shelf first so that it is not among the shelf's children when the
        // shelf is destroyed. The step after Destroy lets the removal finish before the reset.
        item.Transform.SetParent(null);
        GameObject.Destroy(shelf);
        engine.Step();

        item.ResetMe();
        // One more frame runs so that a destruction still pending after the reset would show in
        // the check that the cup is alive.
        engine.Step();

        Assert.True(item.GameObject.IsAlive());
        Assert.Null(item.Transform.Parent);
        // The recorded local position is still applied, but with no parent it now counts from the
        // world origin: the cup lands at (1, 1, 0), not at its former world place of (3, 1, 0).
        Assert.Equal(new Vector3(1f, 1f, 0f), item.Transform.LocalPosition);
        Assert.Contains(log.Errors, e => e.Text.Contains("\"Cup\" cannot go back under its first parent", StringComparison.Ordinal));
    }
}
