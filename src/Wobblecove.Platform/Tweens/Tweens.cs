using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>The running engine's tweens, for behaviours.</summary>
public static class Tweens
{
    private static TweenEngine Current => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Tweens;

    /// <summary>
    /// A tween of any float (a colour's alpha, a fill, a volume): <paramref name="apply"/> gets the value
    /// every frame. It ends silently when <paramref name="target"/> is destroyed.
    /// </summary>
    public static Tween To(EngineObject target, float from, float to, float duration, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(apply);
        return EngineOf(target).Tweens.Add(new Tween(target, from, to, duration, apply));
    }

    public static int PauseAll(EngineObject target) => Current.PauseAll(target);

    public static int PlayAll(EngineObject target) => Current.PlayAll(target);

    public static int KillAll(EngineObject target, bool complete = false) => Current.KillAll(target, complete);

    /// <summary>Ends every playing tween of the target at its final value; paused ones stay as they are.</summary>
    public static int CompletePlaying(EngineObject target) => Current.CompletePlaying(target);

    public static bool IsTweening(EngineObject target) => Current.IsTweening(target);

    public static int Count => Current.Count;

    internal static Engine EngineOf(EngineObject target) => target switch
    {
        GameObject go => go.Engine,
        Component { HasGameObject: true } c => c.GameObject.Engine,
        _ => Engine.Current ?? throw new InvalidOperationException("no engine is running"),
    };
}

/// <summary>Tweens of a transform's position, scale and rotation.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 world, float duration)
        => Make(transform, TweenKind.Move, world, duration);

    /// <summary>Moves along world x; y and z are left as they are, frame by frame.</summary>
    public static Tween TweenMoveX(this Transform transform, float worldX, float duration)
        => Make(transform, TweenKind.MoveX, new Vector3(worldX, 0f, 0f), duration);

    /// <summary>Moves along world y; x and z are left as they are, frame by frame.</summary>
    public static Tween TweenMoveY(this Transform transform, float worldY, float duration)
        => Make(transform, TweenKind.MoveY, new Vector3(worldY, 0f, 0f), duration);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 local, float duration)
        => Make(transform, TweenKind.LocalMove, local, duration);

    public static Tween TweenLocalMoveX(this Transform transform, float localX, float duration)
        => Make(transform, TweenKind.LocalMoveX, new Vector3(localX, 0f, 0f), duration);

    public static Tween TweenLocalMoveY(this Transform transform, float localY, float duration)
        => Make(transform, TweenKind.LocalMoveY, new Vector3(localY, 0f, 0f), duration);

    /// <summary>Scales the local scale to the same factor on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float uniform, float duration)
        => Make(transform, TweenKind.Scale, new Vector3(uniform), duration);

    public static Tween TweenScale(this Transform transform, Vector3 localScale, float duration)
        => Make(transform, TweenKind.Scale, localScale, duration);

    /// <summary>Turns the world rotation to these Euler degrees, each axis the shortest way.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration)
        => Make(transform, TweenKind.Rotate, eulerDegrees, duration);

    /// <summary>Turns the local rotation to these Euler degrees, each axis the shortest way.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration)
        => Make(transform, TweenKind.LocalRotate, eulerDegrees, duration);

    private static Tween Make(Transform transform, TweenKind kind, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.EngineOf(transform).Tweens.Add(new Tween(kind, transform, end, duration));
    }
}
