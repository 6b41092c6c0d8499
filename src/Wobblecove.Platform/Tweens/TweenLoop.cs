using System.Numerics;

namespace Wobblecove.Platform;

public enum TweenLoopKind { MoveX, MoveY, LocalMove, Scale, LocalRotate }

/// <summary>
/// A motion that a scene gives an object without any code: a cloud drifting, a gull bobbing, a star
/// rocking. It starts when the object first activates and repeats for ever, back and forth with
/// <see cref="Yoyo"/> or over again from the start.
/// </summary>
public sealed class TweenLoop : Behaviour
{
    public TweenLoopKind Kind = TweenLoopKind.MoveY;

    /// <summary>Where the motion goes: world x (MoveX) or y (MoveY), a local position, a local scale or local Euler degrees.</summary>
    public Vector3 To;

    public float Duration = 1f;

    public Ease Ease = Ease.InOutSine;

    public bool Yoyo = true;

    public float Delay;

    protected override void Start()
    {
        var t = Transform;
        var tween = Kind switch
        {
            TweenLoopKind.MoveX => t.TweenMoveX(To.X, Duration),
            TweenLoopKind.MoveY => t.TweenMoveY(To.Y, Duration),
            TweenLoopKind.LocalMove => t.TweenLocalMove(To, Duration),
            TweenLoopKind.Scale => t.TweenScale(To, Duration),
            _ => t.TweenLocalRotate(To, Duration),
        };
        tween.SetEase(Ease).SetDelay(Delay).SetLoops(-1, Yoyo ? LoopType.Yoyo : LoopType.Restart);
    }
}
