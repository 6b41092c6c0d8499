using Wobblecove.Game.Camera;
using Wobblecove.Platform;

namespace Wobblecove.Game.Props;

/// <summary>
/// An on/off switch that cannot be dragged: each tap flips it. It either shows one set of objects and
/// hides another (a lamp and its glow, a screen and its picture), or it starts and stops particle systems
/// together with a looping sound (a tap and its running water). The scene decides what shows at the start;
/// the first tap always turns the switch on.
/// </summary>
public class SwitcherObject : Behaviour
{
    /// <summary>How loud the sound of a switch is when the switch brings its own audio source.</summary>
    public const float OwnSourceVolume = 0.3f;

    /// <summary>False: the switch shows and hides objects. True: it starts and stops particle systems and a looping sound.</summary>
    public bool isParticleSystemBased;

    /// <summary>Shown when the switch turns on, hidden when it turns off.</summary>
    public GameObject[] arrayOfToTurnOn = [];

    /// <summary>Hidden when the switch turns on, shown when it turns off.</summary>
    public GameObject[] arrayOfToTurnOff = [];

    /// <summary>Particle-based: the systems started and stopped.</summary>
    public ParticleSystem[] arrayOfParticleSystems = [];

    public AudioClip? tappingSound;

    [NotCloned]
    private AudioSource? audioSourceObject;

    // What the next tap does: true turns the switch on, false turns it off.
    private bool touchCount = true;

    // The view this prop holds still for the press under way.
    [NotCloned]
    private PanHold pan;

    protected override void Start()
    {
        audioSourceObject = GetComponent<AudioSource>();
        var box = GetComponent<BoxCollider2D>();
        if (box is not null) box.IsTrigger = true;
        // A source the scene gave the switch keeps its settings. One of its own loops quietly, so that a
        // running tap sounds from the tap that turns it on to the tap that turns it off.
        audioSourceObject ??= GameObject.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Loop = true;
            s.Volume = OwnSourceVolume;
        });
    }

    protected override void OnDisable()
    {
        pan.LetGoIfHeld();
    }

    protected override void OnMouseDown()
    {
        pan.Take();
        bool on = touchCount;
        if (!isParticleSystemBased)
        {
            PlayTap();
            SetActive(arrayOfToTurnOn, on, nameof(arrayOfToTurnOn));
            if (arrayOfToTurnOff.Length > 0) SetActive(arrayOfToTurnOff, !on, nameof(arrayOfToTurnOff));
        }
        else if (on)
        {
            if (Source() is { } source)
            {
                source.Clip = tappingSound;
                source.Play();
            }
            ForEachSystem(s => s.Play());
        }
        else
        {
            if (Source() is { } source)
            {
                source.Stop();
                source.Clip = null;
            }
            ForEachSystem(s => s.Stop());
        }
        touchCount = !touchCount;
    }

    protected override void OnMouseUp()
    {
        pan.Release();
    }

    /// <summary>
    /// Flips the switch's state without showing, hiding, starting or stopping anything, and plays the tap
    /// sound once. A door that works its own switch calls it from its press, so each tap on that door
    /// does the same thing.
    /// </summary>
    public void reverseTouch()
    {
        touchCount = !touchCount;
        PlayTap();
    }

    private void PlayTap()
    {
        if (tappingSound is null)
        {
            Log.Error($"SwitcherObject on \"{ScenePath.Of(GameObject)}\" has no tapping sound: the tap is silent");
            return;
        }
        Source()?.PlayOneShot(tappingSound);
    }

    private AudioSource? Source()
    {
        if (audioSourceObject.IsAlive()) return audioSourceObject;
        Log.Error($"SwitcherObject on \"{ScenePath.Of(GameObject)}\" has no audio source: its sound is not played");
        return null;
    }

    private void SetActive(GameObject[] objects, bool active, string field)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            if (go.IsAlive()) go.SetActive(active);
            else Log.Error($"SwitcherObject on \"{ScenePath.Of(GameObject)}\" has no object at {field} entry {i}: it is passed over");
        }
    }

    private void ForEachSystem(Action<ParticleSystem> act)
    {
        for (int i = 0; i < arrayOfParticleSystems.Length; i++)
        {
            var system = arrayOfParticleSystems[i];
            if (system.IsAlive()) act(system);
            else Log.Error($"SwitcherObject on \"{ScenePath.Of(GameObject)}\" has no particle system at entry {i}: it is passed over");
        }
    }
}
