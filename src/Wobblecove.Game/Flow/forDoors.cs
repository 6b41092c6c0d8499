using Wobblecove.Game.Props;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The sound of a door prop that works as a switch and leads nowhere. The door's two pictures are its
/// own objects, named "doorClose" and "doorOpen"; each sounds its own way when pressed. The press then
/// flips the switch back: the switch on the same object flips on the same press, so the two cancel and
/// every press of that picture does the same switching.
/// </summary>
public class forDoors : Behaviour
{
    public AudioSource? doorClose;

    public AudioSource? doorOpen;

    protected override void OnMouseDown()
    {
        if (GameObject.Name == "doorClose") Play(doorClose, nameof(doorClose));
        else if (GameObject.Name == "doorOpen") Play(doorOpen, nameof(doorOpen));

        var switcher = GetComponent<SwitcherObject>();
        if (switcher is null) Log.Error($"forDoors on \"{ScenePath.Of(GameObject)}\" has no switcher to flip back");
        else switcher.reverseTouch();
    }

    private void Play(AudioSource? source, string field)
    {
        if (source.IsAlive()) source.Play();
        else Log.Error($"forDoors on \"{ScenePath.Of(GameObject)}\" has no {field} sound: the door is silent");
    }
}
