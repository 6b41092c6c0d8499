namespace Wobblecove.Platform;

/// <summary>The renderers of the running scene and the ordered draw list handed to the host.</summary>
public sealed class RenderWorld
{
    private readonly Engine _engine;

    internal RenderWorld(Engine engine) => _engine = engine;

    /// <summary>After the per-frame steps and animation: inverse-kinematics chains, then particles.</summary>
    internal void AfterUpdate(float deltaTime) { _ = _engine; }
}
