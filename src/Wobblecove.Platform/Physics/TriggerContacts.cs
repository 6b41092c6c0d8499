namespace Wobblecove.Platform;

/// <summary>
/// The pairs of colliders touching where one at least is a trigger, looked for once per physics step, and
/// the enter, stay and exit callbacks that tell both objects about them. Only pairs that someone hears
/// about are looked for: one of the two objects carries a behaviour that handles trigger callbacks.
/// </summary>
internal sealed class TriggerContacts(PhysicsWorld world, StepTeller teller)
{
    private readonly Dictionary<long, Contact> _contacts = [];
    private readonly List<Contact> _contactOrder = [];
    private readonly Stack<Contact> _contactPool = new();
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _exits = [];
    private readonly List<Collider2D> _listeners = [];
    private readonly List<Pair> _found = [];
    private int _step;

    private sealed class Contact
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public int StampA;
        public int StampB;
        public int Step;
    }

    /// <summary>A touching pair: the owner is the trigger, or the earlier of two triggers.</summary>
    private readonly record struct Pair(Collider2D Owner, Collider2D Other);

    private static readonly Comparison<Pair> s_byOwnerThenOther = static (p, q) =>
        p.Owner.Serial != q.Owner.Serial ? p.Owner.Serial.CompareTo(q.Owner.Serial) : p.Other.Serial.CompareTo(q.Other.Serial);

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(TriggerKind Kind, Collider2D A, Collider2D B);

    /// <summary>How many pairs are in contact, as of the last step.</summary>
    internal int ContactCount => _contacts.Count;

    /// <summary>
    /// One fixed step: finds the pairs of enabled, active colliders that touch where one at least is a
    /// trigger, then tells both objects: enter on the first step of contact, stay on every later step,
    /// exit once they part or one of them is switched off, deactivated or destroyed. Everything is found
    /// before anything is told, so a callback that moves, disables or destroys objects changes nothing
    /// in this step's list (it shows in the next step).
    /// </summary>
    public void FixedStep()
    {
        world.Sync();
        int step = ++_step;
        _events.Clear();
        _exits.Clear();

        FindPairs(step);
        for (int i = 0; i < _found.Count; i++) Touch(_found[i].Owner, _found[i].Other, step);
        _found.Clear();

        int kept = 0;
        for (int i = 0; i < _contactOrder.Count; i++)
        {
            var contact = _contactOrder[i];
            if (contact.Step == step)
            {
                _contactOrder[kept++] = contact;
                continue;
            }
            _exits.Add(new TriggerEvent(TriggerKind.Exit, contact.A, contact.B));
            _contacts.Remove(PairKey(contact.A, contact.B));
            contact.A = contact.B = null!;
            _contactPool.Push(contact);
        }
        _contactOrder.RemoveRange(kept, _contactOrder.Count - kept);

        // Partings first, so that a pair switched off and on again between two steps exits before it enters.
        for (int i = 0; i < _exits.Count; i++) Tell(_exits[i]);
        for (int i = 0; i < _events.Count; i++) Tell(_events[i]);
        _exits.Clear();
        _events.Clear();
    }

    /// <summary>
    /// The touching pairs where one at least is a trigger and one at least listens, in the order the
    /// callbacks are told: by the pair's owner (its trigger, or the earlier of two triggers), then by the
    /// other. Only listeners search, so colliders that nobody hears about cost nothing however they crowd.
    /// </summary>
    private void FindPairs(int step)
    {
        var colliders = world.Colliders;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c.IsLive && Listens(c.GameObject))
            {
                c.ListenStep = step;
                _listeners.Add(c);
            }
        }

        List<Collider2D>? candidates = null;
        for (int i = 0; i < _listeners.Count; i++)
        {
            var x = _listeners[i];
            candidates = x.Bin.State == GridBin.Large ? world.GatherAll() : world.GatherArea(x.SyncedShape.Bounds);
            var xObject = x.GameObject;
            for (int j = 0; j < candidates.Count; j++)
            {
                var y = candidates[j];
                if (y == x || !y.IsLive) continue;
                if (!x.IsTrigger && !y.IsTrigger) continue;
                // The parts of one object do not touch each other.
                if (y.GameObject == xObject) continue;
                // Two listeners meet once: when the earlier one looks.
                if (y.ListenStep == step && y.Serial < x.Serial) continue;
                var (owner, other) = !y.IsTrigger || (x.IsTrigger && x.Serial < y.Serial) ? (x, y) : (y, x);
                var shape = owner.SyncedShape;
                if (shape.PartCount != 0 && shape.Overlaps(other.SyncedShape)) _found.Add(new Pair(owner, other));
            }
        }
        candidates?.Clear();
        _listeners.Clear();
        if (_found.Count > 1) _found.Sort(s_byOwnerThenOther);
    }

    /// <summary>True when a behaviour on the object hears trigger contacts, switched on or not.</summary>
    private static bool Listens(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { HearsTriggers: true }) return true;
        }
        return false;
    }

    private static long PairKey(Collider2D a, Collider2D b) => ((long)a.Serial << 32) | (uint)b.Serial;

    private void Touch(Collider2D x, Collider2D y, int step)
    {
        var (a, b) = x.Serial < y.Serial ? (x, y) : (y, x);
        long key = PairKey(a, b);
        if (_contacts.TryGetValue(key, out var contact))
        {
            if (contact.StampA == a.EnableStamp && contact.StampB == b.EnableStamp)
            {
                contact.Step = step;
                _events.Add(new TriggerEvent(TriggerKind.Stay, a, b));
                return;
            }
            // One of them was switched off and on again since the last step: that contact ended.
            _exits.Add(new TriggerEvent(TriggerKind.Exit, a, b));
        }
        else
        {
            contact = _contactPool.Count > 0 ? _contactPool.Pop() : new Contact();
            contact.A = a;
            contact.B = b;
            _contacts.Add(key, contact);
            _contactOrder.Add(contact);
        }
        contact.StampA = a.EnableStamp;
        contact.StampB = b.EnableStamp;
        contact.Step = step;
        _events.Add(new TriggerEvent(TriggerKind.Enter, a, b));
    }

    private void Tell(in TriggerEvent e)
    {
        var step = e.Kind switch
        {
            TriggerKind.Enter => BehaviourStep.OnTriggerEnter2D,
            TriggerKind.Stay => BehaviourStep.OnTriggerStay2D,
            _ => BehaviourStep.OnTriggerExit2D,
        };
        teller.Tell(e.A.GameObject, step, e.B);
        teller.Tell(e.B.GameObject, step, e.A);
    }
}
