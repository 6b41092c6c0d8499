namespace Wobblecove.Platform;

/// <summary>
/// The scene's UI event system: it holds the selected UI element. A press on an interactable button
/// selects it and the selection stays after the click until a press lands anywhere else; the game asks
/// for the selection to tell a press meant for a button from one meant for the scene. Without an
/// enabled event system nothing is selected and no button clicks.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private GameObject? _selected;

    /// <summary>How far, in pixels along a scrolling axis, a press moves before it scrolls instead of clicking.</summary>
    public float DragThreshold = 10f;

    /// <summary>The running engine's event system: the first enabled one that is still enabled.</summary>
    public static EventSystem? Current => Engine.Current?.Ui.CurrentEventSystem;

    /// <summary>The selected object, or null (also once the selected object was destroyed).</summary>
    public GameObject? SelectedGameObject => _selected.IsAlive() ? _selected : null;

    public void SetSelectedGameObject(GameObject? selected) => _selected = selected;

    /// <summary>Whether an element that takes presses lies under the pointer now.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            var engine = GameObject.Engine;
            return engine.Ui.Raycast(engine.Ui.CurrentPointerPosition()) is not null;
        }
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _selected = null;
    }

    internal override void EngineEnable() => GameObject.Engine.Ui.Register(this);

    internal override void EngineDisable() => GameObject.Engine.Ui.Unregister(this);
}
