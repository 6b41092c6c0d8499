using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// Draws a thread through a row of points every frame. The number of points is fixed when the thread
/// first wakes; points added later are not drawn.
/// </summary>
public class ThreadRenderer : Behaviour
{
    /// <summary>The thread's vertices in order along it.</summary>
    public List<Transform> arrayOfThreadPoints = [];

    private LineRenderer? myThreadRenderer;

    private int length;

    protected override void Start()
    {
        myThreadRenderer = GetComponent<LineRenderer>();
        length = arrayOfThreadPoints.Count;
        if (myThreadRenderer is null)
        {
            Log.Error($"thread \"{ScenePath.Of(GameObject)}\" has no line renderer: it is not drawn");
            return;
        }
        myThreadRenderer.PositionCount = length;
    }

    protected override void Update()
    {
        if (!myThreadRenderer.IsAlive()) return;
        var points = arrayOfThreadPoints;
        // Points taken out of the list since waking, or destroyed, leave their vertex where it was last drawn.
        int n = Math.Min(length, Math.Min(points.Count, myThreadRenderer.PositionCount));
        for (int i = 0; i < n; i++)
        {
            var point = points[i];
            if (point.IsAlive()) myThreadRenderer.Positions[i] = point.Position;
        }
    }
}
