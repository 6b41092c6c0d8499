namespace Wobblecove.Platform;

/// <summary>The audio sources of the running scene and the mixer that plays them.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;

    internal AudioSystem(Engine engine) => _engine = engine;

    internal Engine Engine => _engine;
}
