using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Flow;
using Wobblecove.Game.Persistence;
using Wobblecove.Game.Tests.Persistence;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Tests.Flow;

/// <summary>The parts of a play scene that its exits lean on; a test leaves some out.</summary>
[Flags]
internal enum ExitParts
{
    None = 0,
    Saver = 1,
    Sound = 2,
    Curtain = 4,
    All = Saver | Sound | Curtain,
}

/// <summary>
/// A play scene named "Deck" with the main camera at the origin (108 pixels to a unit on 1920 x 1080), an
/// event system, a canvas with a button, and the parts asked for; <paramref name="build"/> adds the exit.
/// The hall, where the exits lead, counts how often it opens. The pointer presses and lets go at world
/// points or on the button.
/// </summary>
internal sealed class ExitRig : IDisposable
{
    public const string Deck = "Deck";
    public const string Hall = "Hall";
    public static readonly AudioClip Click = new("click", 0.1f);
    public static readonly AnimationClip CurtainOpens = new("curtain-opens", 0.5f);
    public static readonly AnimationClip CurtainCloses = new("curtain-closes", 0.5f);

    private readonly PointerTracker _pointer = new();
    private readonly FrameInput _frame = new();

    public ExitRig(Action<ExitRig> build, ExitParts parts = ExitParts.All)
    {
        // The singletons on record outlive a scene: each test starts with none.
        StateSaverAndLoader.instance = null;
        SoundManager.instance = null;
        SplashController.instance = null;
        DataFolder.Override(Folder.Path);
        Engine.AddScene(Hall, () => HallOpened++);
        Engine.BuildScene(Deck, () =>
        {
            PlatformCamera.CreateMain();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            if (parts.HasFlag(ExitParts.Sound))
            {
                var manager = new GameObject("SoundManager").AddComponent<SoundManager>();
                manager.effectSource = new GameObject("Effects").AddComponent<AudioSource>();
                manager.buttonClick = Click;
            }
            if (parts.HasFlag(ExitParts.Saver)) new GameObject("Saver").AddComponent<StateSaverAndLoader>();
            if (parts.HasFlag(ExitParts.Curtain))
            {
                var curtain = new GameObject("Curtain");
                Curtain = curtain.AddComponent<Animator>(a => a.Controller = new AnimatorController("curtain", CurtainOpens, CurtainCloses));
                curtain.AddComponent<SplashController>(s =>
                {
                    s.openingAnimation = CurtainOpens;
                    s.closingAnimation = CurtainCloses;
                });
            }
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var buttonObject = new GameObject("Next");
            buttonObject.Transform.SetParent(canvas.Transform, keepWorld: false);
            buttonObject.Transform.LocalPosition = new Vector3(700f, -400f, 0f);
            Button = buttonObject.AddComponent<Button>();
            buttonObject.AddComponent<Image>();
            build(this);
        });
        Engine.Step();
    }

    public TempFolder Folder { get; } = new();
    public LogCapture Log { get; } = Platform.Log.Capture(quiet: true);
    public Engine Engine { get; } = new();
    public Button Button { get; private set; } = null!;
    public Animator? Curtain { get; private set; }
    public int HallOpened { get; private set; }

    public string Active => Engine.Scenes.ActiveScene.Name;
    public int Saves => Log.Lines.Count(l => l == "State is Saving,...");
    public IEnumerable<string> Errors => Log.Errors.Select(e => e.Text);
    public int Plays(AudioClip clip) => Engine.Audio.Silent!.CountPlays(clip.Name);

    /// <summary>A press and a release on the button, as the child clicks it.</summary>
    public void ClickButton()
    {
        var rect = Button.ScreenRect;
        Press(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
    }

    /// <summary>A press and a release at a world point.</summary>
    public void Tap(Vector2 world)
    {
        var screen = PlatformCamera.Main!.WorldToScreenPoint(new Vector3(world, 0f));
        Press(new Vector2(screen.X, screen.Y));
    }

    private void Press(Vector2 screen)
    {
        _pointer.Fill(_frame, screen, held: true);
        Engine.Step(_frame);
        _pointer.Fill(_frame, screen, held: false);
        Engine.Step(_frame);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        DataFolder.Override(null);
        Folder.Dispose();
    }
}
