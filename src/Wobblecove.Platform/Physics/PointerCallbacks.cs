using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// Press, drag and release on the collider under the pointer, seen through the main camera of the engine
/// that owns these colliders (never another engine's, whichever engine was made or stepped last).
/// </summary>
internal sealed class PointerCallbacks(Engine engine, PhysicsQueries queries, StepTeller teller)
{
    private GameObject? _pressed;

    /// <summary>The object whose collider the pointer pressed, while that press lasts.</summary>
    public GameObject? PressedObject => _pressed is { IsDestroyed: false, ActiveInHierarchy: true } ? _pressed : null;

    /// <summary>
    /// Press, drag and release on the collider under the pointer. The press goes to the object hit when the
    /// button went down; from the next frame on it drags every frame while held, moved or not; the release
    /// goes to that same object wherever the pointer is. An object destroyed or deactivated mid-press
    /// simply loses the press.
    /// </summary>
    public void Dispatch()
    {
        var input = engine.Input;
        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.ActiveInHierarchy)) _pressed = null;

        if (input.PointerWentDown)
        {
            // A release that never came ends the earlier press before the new one.
            if (_pressed is not null) Release();
            var camera = Camera.MainOf(engine);
            if (camera is not null)
            {
                var world = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0f));
                var hit = queries.PickAt(new Vector2(world.X, world.Y), camera.Transform.Position.Z);
                if (hit is not null)
                {
                    _pressed = hit.GameObject;
                    teller.Tell(_pressed, BehaviourStep.OnMouseDown, null);
                    // Down and up within one frame: a whole tap.
                    if (input.PointerWentUp && !input.PointerHeld) Release();
                }
            }
            return;
        }
        if (_pressed is null) return;
        if (input.PointerWentUp || !input.PointerHeld) Release();
        else teller.Tell(_pressed, BehaviourStep.OnMouseDrag, null);
    }

    private void Release()
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not null && !pressed.IsDestroyed && pressed.ActiveInHierarchy) teller.Tell(pressed, BehaviourStep.OnMouseUp, null);
    }
}
