/*
 * Builds one scene with sprites, animators, a tween, a line, particles, audio and UI, runs it
 * until it settles, then measures what a frame allocates and demands zero. The local function
 * Frame is the unit measured: it fills the input, steps the engine and rebuilds both draw lists,
 * in that order, so the lists show the step just made. The captured log is checked last, so a run
 * that logged errors cannot pass.
 */
using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.TestScenes;

namespace Wobblecove.Platform.Tests.Core;

/// <summary>A steady frame of a scene that uses every engine system allocates nothing: the collector never stutters a child's drag.</summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LogCapture _log = Log.Capture(quiet: true);

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    private sealed class Wanderer : Behaviour
    {
        protected override void Update()
        {
            var p = Transform.LocalPosition;
            // Replaces x outright, so the toys' starting spread of i - 10 lasts only until the
            // first update; after that they follow one sine and their transforms keep changing.
            Transform.LocalPosition = p with { X = MathF.Sin(Time.Elapsed) };
        }
    }

    [Fact]
    public void A_steady_frame_with_every_system_busy_allocates_nothing()
    {
        var sprite = new Sprite("art/test.svg", new Vector2(100, 100));
        var clip = new AnimationClip("Idle", 1f, loop: true)
            .KeyLocalScale("", 0f, Vector3.One)
            .KeyLocalScale("", 0.5f, new Vector3(1.1f, 0.9f, 1f))
            .KeyLocalScale("", 1f, Vector3.One);
        _engine.BuildScene("Busy", () =>
        {
            MainCamera();
            for (int i = 0; i < 20; i++)
            {
                var obj = Object($"Toy{i}", localPosition: new Vector3(i - 10, 0, 0));
                obj.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = i; });
                obj.AddComponent<Wanderer>();
                obj.AddComponent<Animator>(a => a.Controller = new AnimatorController("Toy", clip));
            }
            var mover = Object("Mover");
            mover.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
            mover.Transform.TweenMoveX(5f, 100f).SetLoops(-1);
            var line = Object("Thread").AddComponent<LineRenderer>();
            line.SetPositions([Vector3.Zero, Vector3.One, new Vector3(2, 0, 0)]);
            Object("Sparks").AddComponent<ParticleSystem>(p => { p.Looping = true; p.EmissionRate = 30f; });
            var music = Object("Music").AddComponent<AudioSource>(s => { s.Loop = true; s.Clip = new AudioClip("Tune", 10f); });
            var canvas = Object("Canvas");
            canvas.AddComponent<Canvas>();
            Object("EventSystem").AddComponent<EventSystem>();
            Object("Button", canvas).AddComponent<Button>(b => b.Size = new Vector2(200, 100));
            Object("Fader").AddComponent<ScreenOverlay>(o => o.Color = new Color(0, 0, 0, 0.5f));
        });

        // Created once, outside Frame: a new list or input inside it would count as an allocation
        // of the frame.
        var draw = new DrawList();
        var ui = new UiDrawList();
        var input = new FrameInput();
        var tracker = new PointerTracker();
        // The remainder i % 7 keeps x between 500 and 506 and differs from one frame to the next,
        // even at the wrap from 6 to 0, so the held pointer does not come to rest.
        void Frame(int i)
        {
            // The pointer is held and moves, as during a drag.
            tracker.Fill(input, new Vector2(500 + i % 7, 400), held: true);
            _engine.Step(input);
            _engine.Rendering.BuildDrawList(Camera.Main, draw);
            _engine.Ui.BuildUiDrawList(ui);
        }
        int frame = 0;
        // Warm for 420 frames: the particles reach their steady count (five-second lives), lists their capacity.
        double allocated = Allocations.PerCall(() => Frame(frame++), warmup: 420, measured: 60);

        Assert.Equal(0, allocated);
        // Keeps an empty scene from passing: twenty toys and the mover already make 21 sprites.
        Assert.True(draw.Count > 20);
        Assert.Empty(_log.Errors);
    }
}
