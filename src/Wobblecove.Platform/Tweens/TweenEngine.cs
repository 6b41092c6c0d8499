namespace Wobblecove.Platform;

/// <summary>The running tweens.</summary>
public sealed class TweenEngine
{
    private readonly Engine _engine;

    internal TweenEngine(Engine engine) => _engine = engine;

    internal void Advance(float deltaTime, float unscaledDeltaTime) { _ = _engine; }
}
