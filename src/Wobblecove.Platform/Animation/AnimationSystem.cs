namespace Wobblecove.Platform;

/// <summary>The animators of the running scene.</summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;

    internal AnimationSystem(Engine engine) => _engine = engine;

    internal void Advance(float deltaTime) { _ = _engine; }
}
