/*
 * Builds the demo scene wholly in code and holds the two behaviours it needs. Build makes the
 * camera, then the props, mostly through Place, and leaves the larger pieces to a helper each.
 * DemoScene keeps no state: motion goes on afterwards through endless tweens, the particle system
 * and WavingLine, which lays out the streamer's points anew each frame. Confetti has to come
 * before Interface, since the party button's click sends out more of it.
 */
using System.Numerics;
using Wobblecove.Platform;
using PColor = Wobblecove.Platform.Color;

namespace Wobblecove.Desktop;

/// <summary>
/// A sunny deck that shows what the window can draw: pictures overlapping across the three sorting
/// layers, a locker door swinging about its hinge (turned about Y, so narrower), a palm bending on its
/// bones after a drifting handle, a streamer whose colours run along it, a confetti burst, a button with
/// a label, a bar filling up, and the whole picture fading in from dark, with music.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(ContentLibrary content)
    {
        Sprite Art(string path) => content.Sprite(path);

        // The window draws the world only when there is a main camera; without one it clears to
        // black and shows just the UI.
        Camera.CreateMain().BackgroundColor = PColor.FromHex("#8fd6e8");

        var deck = Place("Deck", Art("art/deck/background.svg"), new Vector3(0, 0, 0), "Default", -100);

        // Far things first: the cloud and the gull drift across the sky.
        var cloud = Place("Cloud", Art("art/props/cloud_small.svg"), new Vector3(-4, 3.6f, 0), "Default", -90);
        cloud.Transform.TweenMoveX(6f, 30f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var gull = Place("Seagull", Art("art/props/seagull.svg"), new Vector3(5, 3.2f, 0), "Default", -80);
        gull.Transform.TweenMoveY(3.6f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Lower on screen covers higher up; the three layers stack whatever their orders.
        Place("Parasol", Art("art/props/parasol.svg"), new Vector3(-6.6f, -3.3f, 0), "Default", 5);
        Place("Deck chair", Art("art/props/deck_chair.svg"), new Vector3(-5.2f, -3.0f, 0), "Default", 10);
        SwayingPalm(Art("art/props/potted_palm.svg"), new Vector3(7.9f, -3.2f, 0));
        Place("Table", Art("art/props/table.svg"), new Vector3(3.2f, -3.4f, 0), "Default", 15);
        Place("Crate", Art("art/props/crate.svg"), new Vector3(-1.9f, -3.3f, 0), "Default", 20);
        var child = Place("Child", Art("art/characters/child.svg"), new Vector3(-1.2f, -4.4f, 0), "Character_Layer", 0);
        child.Transform.TweenScale(new Vector3(1.03f, 0.97f, 1f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Place("Grown-up", Art("art/characters/grownup.svg"), new Vector3(1.6f, -4.6f, 0), "Character_Layer", 0);
        // On the drag layer the ball is drawn over the child even with a lower order.
        var ball = Place("Beach ball", Art("art/props/beach_ball.svg"), new Vector3(-0.5f, -3.2f, 0), "Drag_Layer", -5);
        ball.Transform.TweenLocalRotate(new Vector3(0, 0, 180), 2f).SetEase(Ease.Linear).SetLoops(-1);
        Place("Life ring", Art("art/props/life_ring.svg"), new Vector3(-3.4f, -0.2f, 0), "Default", 3);

        // The locker's door swings open to 60 degrees about its hinge and back.
        var locker = Place("Locker", Art("art/props/locker_body.svg"), new Vector3(5.6f, -3.4f, 0), "Default", 30);
        var door = Place("Door", Art("art/props/locker_door.svg"), Vector3.Zero, "Default", 31);
        // LocalPosition below counts from this parent: the hinge lands at 5.6 - 0.8 = 4.8 across
        // and -3.4 + 1.67 = -1.73 up.
        door.Transform.SetParent(locker.Transform, keepWorld: false);
        // The hinge sits at the left edge of the body's opening.
        door.Transform.LocalPosition = new Vector3(-0.8f, 1.67f, 0f);
        // Seen straight on, a flat picture turned 60 degrees about Y shows cos 60, half of its
        // width.
        door.Transform.TweenLocalRotate(new Vector3(0, 60, 0), 1.2f).SetEase(Ease.InOutSine).SetDelay(0.8f).SetLoops(-1, LoopType.Yoyo);

        Streamer(new Vector3(-0.9f, -0.35f, 0), new Vector3(4.3f, -0.3f, 0));
        var confetti = Confetti(content, new Vector3(0.2f, -0.8f, 0));
        Interface(content, confetti);
        Music(content);
        Fader();
        _ = deck;
    }

    /// <summary>
    /// The position is a world position, as the object has no parent yet; a part of something else
    /// is parented afterwards and given its LocalPosition, as the door is.
    /// </summary>
    private static GameObject Place(string name, Sprite sprite, Vector3 position, string layer, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        });
        return go;
    }

    /// <summary>
    /// A palm whose picture bends along a chain of three bones; an inverse-kinematics chain keeps its
    /// crown on a handle that drifts to and fro in the breeze.
    /// </summary>
    private static void SwayingPalm(Sprite sprite, Vector3 foot)
    {
        var palm = new GameObject("Potted palm");
        palm.Transform.Position = foot;
        // Three equal steps make up the picture's height, with bones at 0, 1 and 2 steps and the
        // crown at 3. A picture 4 units tall gives steps of 1.33, so heights of 0, 1.33, 2.67 and
        // 4.
        float step = sprite.Size.Y / 3f;
        var bones = new Transform[3];
        Transform parent = palm.Transform;
        for (int i = 0; i < 3; i++)
        {
            var bone = new GameObject($"Bone{i}");
            bone.Transform.SetParent(parent, keepWorld: false);
            bone.Transform.LocalPosition = new Vector3(0, i == 0 ? 0f : step, 0);
            bones[i] = bone.Transform;
            // Each bone hangs from the one before, so turning one carries everything above it
            // along; after the loop this is the last bone, which the crown is hung from.
            parent = bone.Transform;
        }
        // Marks the end of the chain: it is not among the skin's bones, but gives the solver a
        // point to bring to the handle.
        var tip = new GameObject("Crown");
        tip.Transform.SetParent(parent, keepWorld: false);
        tip.Transform.LocalPosition = new Vector3(0, step, 0);
        palm.AddComponent<SpriteSkin>(k =>
        {
            k.Sprite = sprite;
            k.Bones = bones;
            k.SortingOrder = 12;
        });

        var handle = new GameObject("Breeze");
        // A little below the upright crown, so that the trunk has slack to lean. For a palm 4
        // units tall the handle is 3.88 up; from the second bone at 1.33 its farthest point, 0.35
        // aside, is about 2.57 away, within the 2.67 that two steps can reach.
        handle.Transform.Position = foot + new Vector3(-0.25f, sprite.Size.Y * 0.97f, 0);
        handle.Transform.TweenMoveX(foot.X + 0.35f, 2.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        palm.AddComponent<CcdSolver2D>(c =>
        {
            c.Effector = tip.Transform;
            c.Target = handle.Transform;
            c.ChainLength = 2; // the pot stays put: only the trunk above it bends
        });
    }

    private static void Streamer(Vector3 from, Vector3 to)
    {
        var go = new GameObject("Streamer");
        var line = go.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = 0.14f;
            l.EndWidth = 0.06f;
            l.SortingOrder = 40;
            l.ColorGradient = new Gradient();
            l.ColorGradient.SetKeys(
                [new GradientColorKey(PColor.FromHex("#ff6b6b"), 0f), new GradientColorKey(PColor.FromHex("#ffd166"), 0.35f),
                 new GradientColorKey(PColor.FromHex("#06d6a0"), 0.7f), new GradientColorKey(PColor.FromHex("#4cc9f0"), 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        });
        // Has to sit on the same object as the line, which it looks up with GetComponent; it also
        // supplies the points, as none are set here.
        go.AddComponent<WavingLine>(w => { w.From = from; w.To = to; });
        _ = line;
    }

    private static ParticleSystem Confetti(ContentLibrary content, Vector3 at)
    {
        var go = new GameObject("Confetti");
        go.Transform.Position = at;
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = content.Sprite("art/fx/confetti.svg");
            p.PlayOnAwake = true;
            p.Looping = true;
            p.Duration = 2.5f;
            // With no steady emission, particles come just from the burst and from Emit. The
            // burst's 40 start at 0.2 s and live 2.2 s at the most, so they are gone by 2.4 s,
            // before the 2.5 s cycle begins again.
            p.EmissionRate = 0f;
            p.Bursts = [new ParticleBurst(0.2f, 40)];
            p.StartLifetime = new FloatRange(1.4f, 2.2f);
            p.StartSpeed = new FloatRange(3.5f, 6f);
            p.StartSize = new FloatRange(0.18f, 0.3f);
            p.StartColors = [PColor.FromHex("#ff6b6b"), PColor.FromHex("#ffd166"), PColor.FromHex("#06d6a0"), PColor.FromHex("#4cc9f0"), PColor.FromHex("#c77dff")];
            p.StartSpin = new FloatRange(120f, 480f);
            p.Gravity = 0.6f;
            p.Shape = ParticleShape.Cone;
            p.ShapeAngle = 35f;
            p.SortingLayerName = "Drag_Layer";
            p.SortingOrder = 50;
            p.SizeOverLifetimeEnd = 0.6f;
            p.ColorOverLifetime = Gradient.Between(PColor.White, PColor.White.WithAlpha(0f));
        });
    }

    private static void Interface(ContentLibrary content, ParticleSystem confetti)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var button = new GameObject("Party button");
        button.Transform.SetParent(canvas.Transform, keepWorld: false);
        button.AddComponent<CanvasAnchor>(a => { a.Anchor = new Vector2(1, 0); a.Offset = new Vector2(-260, 140); });
        var face = button.AddComponent<Image>(i =>
        {
            i.Sprite = content.Sprite("art/ui/panel.svg");
            i.Size = new Vector2(330, 130);
            i.Type = ImageType.Sliced;
        });
        var press = button.AddComponent<Button>(b =>
        {
            b.Size = new Vector2(330, 130);
            b.TargetGraphic = face;
        });
        var star = new GameObject("Star");
        star.Transform.SetParent(button.Transform, keepWorld: false);
        star.Transform.LocalPosition = new Vector3(-105, 0, 0);
        // Neither the star nor the label is a raycast target, so a pointer over them still hits
        // the button's face beneath.
        star.AddComponent<Image>(i => { i.Sprite = content.Sprite("art/ui/star.svg"); i.Size = new Vector2(84, 84); i.RaycastTarget = false; });
        star.Transform.TweenLocalRotate(new Vector3(0, 0, 20), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var label = new GameObject("Label");
        label.Transform.SetParent(button.Transform, keepWorld: false);
        label.Transform.LocalPosition = new Vector3(40, 0, 0);
        label.AddComponent<Text>(t =>
        {
            t.Content = "Party!";
            t.FontSize = 54;
            t.Color = PColor.FromHex("#4a2545");
            t.Size = new Vector2(240, 130);
            t.Alignment = TextAlignment.MiddleCenter;
            t.RaycastTarget = false;
        });
        // Both sounds are loaded while the scene is built, so that a press does not wait for a
        // file and one that cannot be used shows at once rather than at the first press.
        var click = content.Sound("sounds/click.json");
        var burst = content.Sound("sounds/burst.json");
        var voice = button.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        press.OnClick.AddListener(() =>
        {
            voice.PlayOneShot(click);
            voice.PlayOneShot(burst, 0.8f);
            confetti.Emit(60);
        });

        var frame = new GameObject("Bar");
        frame.Transform.SetParent(canvas.Transform, keepWorld: false);
        frame.AddComponent<CanvasAnchor>(a => { a.Anchor = new Vector2(0, 1); a.Offset = new Vector2(320, -90); });
        frame.AddComponent<Image>(i => { i.Sprite = content.Sprite("art/ui/progress_frame.svg"); i.Size = new Vector2(420, 64); i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(frame.Transform, keepWorld: false);
        var fillImage = fill.AddComponent<Image>(i =>
        {
            i.Sprite = content.Sprite("art/ui/progress_fill.svg");
            // Smaller than the frame by 20 each way, which leaves a rim of 10 on every side: (420
            // - 400) / 2 and (64 - 44) / 2.
            i.Size = new Vector2(400, 44);
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        Tweens.To(fill, 0f, 1f, 4f, v => fillImage.FillAmount = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private static void Music(ContentLibrary content)
    {
        var music = new GameObject("Music");
        // Nothing here starts the clip by hand: PlayOnAwake is left at its default, while the
        // button's voice turns it off.
        music.AddComponent<AudioSource>(s =>
        {
            s.Clip = content.Sound("sounds/music/deck.json");
            s.Loop = true;
            s.Volume = 0.5f;
        });
    }

    private static void Fader()
    {
        var fader = new GameObject("Fader");
        var overlay = fader.AddComponent<ScreenOverlay>(o => { o.Color = PColor.FromHex("#2b1630"); o.Depth = -1000; });
        // The overlay is fully clear after 0.2 + 1.2 = 1.4 s; only alpha is replaced, so the tint
        // stays the same throughout.
        Tweens.To(fader, 1f, 0f, 1.2f, a => overlay.Color = overlay.Color.WithAlpha(a)).SetDelay(0.2f);
        // Sits on the fader, so this object has to outlive the fade for the back key to go on
        // working.
        fader.AddComponent<BackKeyQuits>();
    }
}

/// <summary>A streamer tied at both ends, swaying in the sea breeze.</summary>
internal sealed class WavingLine : Behaviour
{
    private const int Points = 24;
    private readonly Vector3[] _points = new Vector3[Points];

    public Vector3 From;
    public Vector3 To;

    private LineRenderer? _line;

    protected override void Start() => _line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (_line is null) return;
        float t0 = Time.Elapsed;
        for (int i = 0; i < Points; i++)
        {
            // Dividing by 23 rather than 24 makes the last point reach To: i = 0 gives 0 and i =
            // 23 gives 1.
            float f = i / (float)(Points - 1);
            var p = Vector3.Lerp(From, To, f);
            // Sags in the middle and ripples, still at both knots.
            float sag = -0.45f * MathF.Sin(f * MathF.PI);
            // The phase f * 9 - t0 * 3 moves the crests from From towards To by 3 / 9, a third of
            // the span, each second. The second sine is an envelope, 0 at both ends and 1 in the
            // middle, so the ripple shifts the 0.45 sag there by 0.12 at the most.
            float ripple = 0.12f * MathF.Sin(f * 9f - t0 * 3f) * MathF.Sin(f * MathF.PI);
            _points[i] = p + new Vector3(0, sag + ripple, 0);
        }
        _line.SetPositions(_points);
    }
}

/// <summary>Until the menus exist, the back key closes the demo.</summary>
internal sealed class BackKeyQuits : Behaviour
{
    protected override void Update()
    {
        // The window turns off its library's own exit key, so Escape ends the demo through this
        // call.
        if (Wobblecove.Platform.Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
