using System.Numerics;
using Wobblecove.Platform;
using PlatformInput = Wobblecove.Platform.Input;

namespace Wobblecove.Game.Input;

/// <summary>
/// The touch input dispatcher of a play scene: each frame it looks at the first touch (or, in mouse
/// mode, the primary button) and raises at most one of <see cref="TouchBegin"/>, <see cref="TouchMoved"/>
/// and <see cref="TouchEnded"/>. A press that begins while the UI holds a selected element is the UI's,
/// so it raises no <see cref="TouchBegin"/>; its moves and its release are still raised.
/// </summary>
/// <remarks>
/// The three listener lists belong to the engine, not to a dispatcher or a scene: they outlive scene
/// loads and stay right because every listener registers when enabled and unregisters when disabled.
/// A registration is one handler, that is the pair (listening object, operation); adding appends it,
/// removing takes away the most recently added equal one. Each list is an array that is never changed
/// in place, only replaced, so a dispatch walks the list as it was when raising began.
/// </remarks>
public sealed class MainScript : Behaviour
{
    /// <summary>The dispatcher most recently created; not cleared when its scene goes away.</summary>
    public static MainScript? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<MainScript?> s_instance = new();

    /// <summary>True: touch mode. False: mouse mode. Forced back to true at first activation.</summary>
    public bool isTouchEnabled = true;

    // Mouse mode only: a press that was raised as TouchBegin is being held.
    private bool onTouchMove;

    // Said once per dispatcher, so a scene built without an event system is noticed but not flooded.
    private bool missingEventSystemReported;

    private static readonly EngineStatic<Action<Vector3>[]> s_touchBegin = new([]);
    private static readonly EngineStatic<Action[]> s_touchMoved = new([]);
    private static readonly EngineStatic<Action[]> s_touchEnded = new([]);

    /// <summary>A press started where the UI has no selected element; carries (x, y, 0) in screen pixels.</summary>
    public static event Action<Vector3> TouchBegin
    {
        add => Add(ref s_touchBegin.Ref, value);
        remove => Remove(ref s_touchBegin.Ref, value);
    }

    /// <summary>The held press moved (touch mode) or is still held (mouse mode).</summary>
    public static event Action TouchMoved
    {
        add => Add(ref s_touchMoved.Ref, value);
        remove => Remove(ref s_touchMoved.Ref, value);
    }

    /// <summary>The press was released.</summary>
    public static event Action TouchEnded
    {
        add => Add(ref s_touchEnded.Ref, value);
        remove => Remove(ref s_touchEnded.Ref, value);
    }

    protected override void Awake()
    {
        instance = this;
        // A clone copies plain fields; a dispatcher made while a press is held must not think it holds it.
        onTouchMove = false;
        missingEventSystemReported = false;
    }

    protected override void Start() => isTouchEnabled = true;

    protected override void Update()
    {
        if (isTouchEnabled) FollowFirstTouch();
        else FollowMouse();
    }

    private void FollowFirstTouch()
    {
        if (PlatformInput.TouchCount == 0) return;
        // Only the first listed finger drives the drag; the others are ignored.
        var touch = PlatformInput.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (!UiHasSelection()) RaiseTouchBegin(new Vector3(touch.Position, 0f));
                break;
            case TouchPhase.Moved:
                RaiseTouchMoved();
                break;
            case TouchPhase.Ended:
                RaiseTouchEnded();
                break;
            default:
                // Stationary raises nothing; a cancelled touch raises nothing either, not even an end,
                // so a listener waiting for a release waits for the next real one.
                break;
        }
    }

    private void FollowMouse()
    {
        if (PlatformInput.GetMouseButtonDown(0))
        {
            // A press the UI took leaves onTouchMove as the last release left it.
            if (UiHasSelection()) return;
            RaiseTouchBegin(PlatformInput.MousePosition with { Z = 0f });
            onTouchMove = true;
        }
        else if (PlatformInput.GetMouseButtonUp(0))
        {
            RaiseTouchEnded();
            onTouchMove = false;
        }
        else if (onTouchMove)
        {
            // Raised every frame the button is held, moved or not.
            RaiseTouchMoved();
        }
    }

    /// <summary>
    /// Whether the UI holds a selected element. A scene without an event system has no UI that could
    /// take a press (no button clicks without one), so every press there is the scene's: holding all
    /// presses back instead would leave the scene unplayable.
    /// </summary>
    private bool UiHasSelection()
    {
        var events = EventSystem.Current;
        if (events is null)
        {
            if (!missingEventSystemReported)
            {
                missingEventSystemReported = true;
                Log.Warning($"MainScript on \"{Name}\": the scene has no event system, so every press goes to the scene");
            }
            return false;
        }
        return events.SelectedGameObject is not null;
    }

    private static void RaiseTouchBegin(Vector3 screenPoint)
    {
        var list = Volatile.Read(ref s_touchBegin.Ref);
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](screenPoint);
            }
            catch (Exception ex)
            {
                ReportListenerFault(nameof(TouchBegin), list[i], ex);
            }
        }
    }

    private static void RaiseTouchMoved() => Raise(nameof(TouchMoved), Volatile.Read(ref s_touchMoved.Ref));

    private static void RaiseTouchEnded() => Raise(nameof(TouchEnded), Volatile.Read(ref s_touchEnded.Ref));

    private static void Raise(string touchEvent, Action[] list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                ReportListenerFault(touchEvent, list[i], ex);
            }
        }
    }

    // One listener that throws must not keep the ones after it from hearing the touch.
    private static void ReportListenerFault(string touchEvent, Delegate handler, Exception ex)
    {
        var owner = handler.Target switch
        {
            Component component => $"{component.GetType().Name}.{handler.Method.Name} on \"{component.Name}\"",
            null => $"{handler.Method.DeclaringType?.Name}.{handler.Method.Name}",
            var target => $"{target.GetType().Name}.{handler.Method.Name}",
        };
        Log.Error($"{ex.GetType().Name} in {owner} ({touchEvent}): {ex.Message}");
    }

    private static void Add<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        var parts = handler.GetInvocationList();
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref list);
            next = new T[seen.Length + parts.Length];
            seen.CopyTo(next, 0);
            for (int i = 0; i < parts.Length; i++) next[seen.Length + i] = (T)parts[i];
        }
        while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }

    private static void Remove<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        // A combined handler is taken away part by part, its last part first, each the latest equal one.
        var parts = handler.GetInvocationList();
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref list);
            next = seen;
            for (int p = parts.Length - 1; p >= 0; p--) next = WithoutLast(next, parts[p]);
            if (ReferenceEquals(next, seen)) return;
        }
        while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }

    private static T[] WithoutLast<T>(T[] list, Delegate part) where T : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            // Delegates are equal when they name the same listening object and the same operation.
            if (!list[i].Equals(part)) continue;
            var next = new T[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            return next;
        }
        return list;
    }
}
