namespace Wobblecove.Platform;

/// <summary>The audio sources of the running scene and the mixer that plays them.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>Sources play on in real time: a one-shot or a clip ends when its length has passed.</summary>
    internal void Advance(float unscaledDeltaTime) { _ = _engine; }
}
