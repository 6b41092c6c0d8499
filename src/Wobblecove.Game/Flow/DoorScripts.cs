using System.Collections;
using Wobblecove.Game.Audio;
using Wobblecove.Platform;
using PlatformCamera = Wobblecove.Platform.Camera;
using PlatformInput = Wobblecove.Platform.Input;

namespace Wobblecove.Game.Flow;

/// <summary>
/// A door drawn in two pictures, closed and open. A tap on the picture on show opens or closes it; while
/// it is open its button leads on: the click saves the scene, closes the curtain and loads the scene named
/// in <see cref="nextSceneName"/> two seconds later. The door tests its own pictures against the pointer
/// in every frame, so it answers even while something is dragged elsewhere, but never a tap meant for a
/// selected UI control.
/// </summary>
public class DoorScripts : Behaviour
{
    /// <summary>The open-door picture.</summary>
    public GameObject? openDoor;

    /// <summary>The closed-door picture.</summary>
    public GameObject? closeDoor;

    /// <summary>The button that leads on; shown only while the door is open.</summary>
    public Button? nextButton;

    /// <summary>The scene the door leads to.</summary>
    public string? nextSceneName;

    public AudioClip? openingSound;

    public AudioClip? closingSound;

    // The exit has started: it runs once per visit of the scene.
    [NotCloned]
    private bool stop;

    protected override void Start()
    {
        if (nextButton.IsAlive()) nextButton.OnClick.AddListener(GoToNextScene);
        else Log.Error($"DoorScripts on \"{ScenePath.Of(GameObject)}\" has no next button: the door leads nowhere");
        // A door starts closed, its button hidden; its closing sound is heard as the scene opens.
        lockTheDoor();
    }

    protected override void Update()
    {
        if (!PlatformInput.GetMouseButtonDown(0) || EventSystem.Current?.SelectedGameObject is not null) return;
        var cam = PlatformCamera.Main;
        if (cam is null)
        {
            Log.Error($"DoorScripts on \"{ScenePath.Of(GameObject)}\" found no main camera: the tap is not looked at");
            return;
        }
        var point = cam.ScreenToWorldPoint(PlatformInput.MousePosition) with { Z = 0f };
        if (closeDoor.IsAlive() && closeDoor.ActiveSelf)
        {
            if (Hit(closeDoor, point)) openTheDoor();
        }
        else if (Hit(openDoor, point))
        {
            lockTheDoor();
        }
    }

    public void lockTheDoor()
    {
        PlayEffect(closingSound);
        SetActive(closeDoor, true, nameof(closeDoor));
        SetActive(openDoor, false, nameof(openDoor));
        if (nextButton.IsAlive()) nextButton.GameObject.SetActive(false);
    }

    public void openTheDoor()
    {
        PlayEffect(openingSound);
        SetActive(closeDoor, false, nameof(closeDoor));
        SetActive(openDoor, true, nameof(openDoor));
        if (nextButton.IsAlive()) nextButton.GameObject.SetActive(true);
    }

    /// <summary>The exit: once per visit, however often the button is clicked.</summary>
    public void GoToNextScene()
    {
        if (stop) return;
        stop = SceneExit.Leave(this, nextSceneName, goToNext);
    }

    private IEnumerator goToNext() => SceneExit.LoadAfterWait(nextSceneName!, () => stop = false);

    // The picture's own bounds are the door: a picture without a sprite renderer cannot be hit.
    private static bool Hit(GameObject? picture, System.Numerics.Vector3 point)
    {
        if (!picture.IsAlive()) return false;
        var renderer = picture.GetComponent<SpriteRenderer>();
        return renderer is not null && renderer.Bounds.Contains(point);
    }

    private void PlayEffect(AudioClip? clip)
    {
        var sound = SoundManager.instance;
        if (sound.IsAlive()) sound.PlayEffect(clip);
        else Log.Error($"DoorScripts on \"{ScenePath.Of(GameObject)}\": the scene has no sound manager, the door is silent");
    }

    private void SetActive(GameObject? picture, bool active, string field)
    {
        if (picture.IsAlive()) picture.SetActive(active);
        else Log.Error($"DoorScripts on \"{ScenePath.Of(GameObject)}\" has no {field} picture");
    }
}
