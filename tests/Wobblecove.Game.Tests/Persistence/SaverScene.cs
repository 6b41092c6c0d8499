using System.Numerics;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Camera;
using Wobblecove.Game.Characters;
using Wobblecove.Game.Input;
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;
using static Wobblecove.Game.Tests.Interaction.InteractionKit;
using PlatformCamera = Wobblecove.Platform.Camera;

namespace Wobblecove.Game.Tests.Persistence;

/// <summary>
/// A play scene named <see cref="Name"/> with a main camera at (0, 0, -10), a sound manager and a scene
/// saver, built again by <paramref name="build"/> every time it opens, in a data folder of its own. The
/// scene can be left and opened again as the child does it; <see cref="this[string]"/> finds the objects
/// of the scene open now by name, hidden ones too.
/// </summary>
internal sealed class SaverScene : IDisposable
{
    public const string Name = "3.BarScene";

    private readonly Dictionary<string, GameObject> _objects = [];

    public SaverScene(Action<SaverScene> build, string sceneName = Name)
    {
        // Statics outlive a scene: each test starts with none of them set.
        StateSaverAndLoader.instance = null;
        CharacterBarController.instance = null;
        ItemMover.selectedItem = null;
        CameraController.stop = false;
        DataFolder.Override(Folder.Path);
        Engine = new Engine { ScreenHeight = 1080 };
        Engine.AddScene(sceneName, () =>
        {
            _objects.Clear();
            Opened++;
            Camera = PlatformCamera.CreateMain();
            Camera.Transform.Position = new Vector3(0f, 0f, -10f);
            var manager = Object("SoundManager").AddComponent<SoundManager>();
            manager.effectSource = Object("Effects").AddComponent<AudioSource>();
            Saver = Object("Saver").AddComponent<StateSaverAndLoader>();
            build(this);
        });
        if (!Engine.Scenes.LoadNow(sceneName)) throw new InvalidOperationException($"scene \"{sceneName}\" could not be built");
        Engine.Step();
    }

    public TempFolder Folder { get; } = new();

    public LogCapture Log { get; } = Platform.Log.Capture(quiet: true);

    public Engine Engine { get; }

    /// <summary>How many times the scene has been opened.</summary>
    public int Opened { get; private set; }

    public StateSaverAndLoader Saver { get; private set; } = null!;

    public PlatformCamera Camera { get; private set; } = null!;

    public string FilePath => Folder.File(Name + ".dat");

    /// <summary>The companion file the state file's looks and screen height are kept in.</summary>
    public string ExtrasPath => Folder.File(Name + StateExtrasFile.Extension);

    public GameObject this[string name] => _objects[name];

    public T Get<T>(string name) where T : class => this[name].GetComponent<T>()!;

    public IEnumerable<string> Errors => Log.Errors.Select(e => e.Text);

    /// <summary>An object of this scene, kept by name.</summary>
    public GameObject Add(string name, Vector3 at = default, GameObject? parent = null)
    {
        var go = Object(name, at, parent);
        _objects[name] = go;
        return go;
    }

    /// <summary>An interactable drawn by a renderer layout (see <see cref="Parts"/>), kept by name.</summary>
    public T Add<T>(string name, string layout, Vector3 at = default, GameObject? parent = null) where T : Wobblecove.Game.Interaction.Interactable, new()
    {
        var item = Interactable<T>(name, layout, at, parent);
        _objects[name] = item.GameObject;
        return item;
    }

    /// <summary>Keeps an object made by another helper, with its children, by name.</summary>
    public T Keep<T>(T component) where T : Component
    {
        foreach (var t in component.GameObject.GetComponentsInChildren<Transform>(includeInactive: true)) _objects[t.GameObject.Name] = t.GameObject;
        return component;
    }

    /// <summary>Leaves the scene as an exit does: the scene is saved.</summary>
    public void Save() => Saver.SaveTheState();

    /// <summary>
    /// Opens the scene again and lets it run until its saved arrangement is back and sorted again;
    /// <paramref name="duringWait"/> runs in the second before that, on the objects as authored.
    /// </summary>
    public void Reopen(Action? duringWait = null)
    {
        Engine.Scenes.LoadScene(Name);
        Engine.Step();
        duringWait?.Invoke();
        Settle();
    }

    /// <summary>Past the one-second wait and the sorting of the frame after.</summary>
    public void Settle()
    {
        Engine.RunSeconds(StateSaverAndLoader.LoadDelaySeconds);
        Engine.RunFrames(2);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        DataFolder.Override(null);
        Folder.Dispose();
    }
}
