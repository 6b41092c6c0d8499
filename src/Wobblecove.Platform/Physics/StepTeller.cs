namespace Wobblecove.Platform;

/// <summary>Tells the behaviours of one object a physics callback: a trigger contact, or a press, drag or release.</summary>
internal sealed class StepTeller
{
    /// <summary>Behaviours being told something, as a stack: a callback may start another telling.</summary>
    private readonly List<Behaviour> _receivers = [];

    /// <summary>Runs a step on every active and enabled behaviour of the object, as they are when each one's turn comes.</summary>
    public void Tell(GameObject obj, BehaviourStep step, Collider2D? other)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        int start = _receivers.Count;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) _receivers.Add(b);
        }
        for (int i = start; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.IsDestroyed && b.IsActiveAndEnabled) b.Run(step, other);
        }
        _receivers.RemoveRange(start, _receivers.Count - start);
    }
}
