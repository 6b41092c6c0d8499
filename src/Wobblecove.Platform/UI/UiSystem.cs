namespace Wobblecove.Platform;

/// <summary>The UI canvas, its event system and the GUI overlay pass.</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;

    internal UiSystem(Engine engine) => _engine = engine;

    internal void ProcessPress() { _ = _engine; }
}
