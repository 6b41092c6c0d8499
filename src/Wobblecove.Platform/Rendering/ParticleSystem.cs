using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>A value picked anew for each particle, evenly between <see cref="Min"/> and <see cref="Max"/>.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant) : this(constant, constant) { }

    internal float Pick(ref ParticleRandom random) => Min + (Max - Min) * random.NextFloat();
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From the object's position, in every direction.</summary>
    Point,

    /// <summary>From anywhere inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Circle,

    /// <summary>From the object's position, within <see cref="ParticleSystem.ShapeAngle"/> degrees of its up direction.</summary>
    Cone,
}

/// <summary>A small random source of the system's own, so that the same seed gives the same particles on every run.</summary>
internal struct ParticleRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        // xorshift32: tiny, fast, and the same on every machine.
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}

/// <summary>
/// Particles drawn as sprites, or as coloured squares without one. They are born at the object's place
/// (by the shape), then move on their own in world space under gravity, change colour and size over their
/// life and die at its end. Emission runs over cycles of <see cref="Duration"/> seconds: a steady rate
/// plus bursts. The particle store is made once, so a running system makes no garbage.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The fall of one unit of <see cref="Gravity"/>, in world units per second squared.</summary>
    public const float StandardGravity = 9.81f;

    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = new(5f);
    public FloatRange StartSpeed = new(5f);
    public FloatRange StartSize = new(1f);
    public Color StartColor = Color.White;

    /// <summary>When set, each particle is born in one of these colours, picked at random (confetti of many colours).</summary>
    public Color[] StartColors = [];

    /// <summary>How fast each particle turns, in degrees per second, picked at birth (either way round).</summary>
    public FloatRange StartSpin = new(0f);

    /// <summary>How strongly the particles fall: 1 is the world's fall, 0 none, negative rises.</summary>
    public float Gravity;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate = 10f;

    public ParticleBurst[] Bursts = [];

    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;

    /// <summary>For the cone: how far from the object's up direction a particle may leave, in degrees.</summary>
    public float ShapeAngle = 25f;

    public int MaxParticles = 1000;

    public Sprite? Sprite;
    public string SortingLayerName = SortingLayers.Default;
    public int SortingOrder;

    /// <summary>Multiplies each particle's colour over its life (time 0 at birth, 1 at death); none keeps it.</summary>
    public Gradient? ColorOverLifetime;

    /// <summary>Multiplies each particle's size at birth and at death, linearly between.</summary>
    public float SizeOverLifetimeStart = 1f;

    public float SizeOverLifetimeEnd = 1f;

    /// <summary>The random seed; 0 takes one from the object's path, so that two systems differ but each repeats.</summary>
    public uint RandomSeed;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public float Angle;
        public float Spin;
    }

    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private ParticleRandom _random;
    [NotCloned] private bool _seeded;
    [NotCloned] private bool _playing;
    [NotCloned] private float _time;
    [NotCloned] private float _emitCarry;
    [NotCloned] private bool _autoPlayed;
    [NotCloned] private SortingLayerCache _layer;

    /// <summary>Emitting: from <see cref="Play"/> until <see cref="Stop"/>, or the end of a cycle that does not loop.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    internal int SortingLayerIndex => _layer.Get(SortingLayers.Of(this), SortingLayerName);

    /// <summary>Starts emitting from the beginning of a cycle; a system already playing goes on as it was.</summary>
    public void Play()
    {
        if (_playing) return;
        Seed();
        _playing = true;
        _time = 0f;
        _emitCarry = 0f;
    }

    /// <summary>Stops emitting; the particles alive finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits this many particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !EnsureStore()) return;
        Seed();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    private void Seed()
    {
        if (_seeded) return;
        _random = new ParticleRandom(RandomSeed != 0 ? RandomSeed : PathSeed());
        _seeded = true;
    }

    private uint PathSeed()
    {
        // FNV-1a of the object's path: stable from run to run, unlike string hash codes.
        uint h = 2166136261u;
        foreach (char c in HasGameObject ? ScenePath.Of(GameObject) : Name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }

    private bool EnsureStore()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length != max)
        {
            var store = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, store, Math.Min(_count, _particles.Length));
            _particles = store;
        }
        return max > 0;
    }

    internal override void EngineEnable()
    {
        GameObject.Engine.Rendering.Register(this);
        if (PlayOnAwake && !_autoPlayed)
        {
            _autoPlayed = true;
            Play();
        }
    }

    internal override void EngineDisable() => GameObject.Engine.Rendering.Unregister(this);

    internal override void EngineDestroy() => GameObject.Engine.Rendering.Unregister(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        _particles = [];
        _count = 0;
        _seeded = false;
        _playing = false;
        _time = 0f;
        _emitCarry = 0f;
        _autoPlayed = false;
        _layer = default;
        if (ColorOverLifetime is not null) ColorOverLifetime = ColorOverLifetime.Copy();
    }

    /// <summary>One frame: the living particles age and move, the dead leave, then this frame's emission.</summary>
    internal void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        EnsureStore();
        var fall = new Vector3(0f, -StandardGravity * Gravity * dt, 0f);
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            // Keeping the survivors in birth order keeps the drawing order steady from frame to frame.
            if (kept != i) _particles[kept] = p;
            kept++;
        }
        _count = kept;

        if (_playing) AdvanceEmission(dt);
    }

    private void AdvanceEmission(float dt)
    {
        float duration = Math.Max(1e-3f, Duration);
        float end = _time + dt;
        // Bursts and the steady rate, cycle by cycle, so that a long frame still fires every burst once.
        while (true)
        {
            float stepEnd = Math.Min(end, duration);
            FireBursts(_time, stepEnd);
            _emitCarry += Math.Max(0f, EmissionRate) * (stepEnd - _time);
            int whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
            _time = stepEnd;
            if (end < duration) break;
            if (!Looping)
            {
                _playing = false;
                _time = duration;
                break;
            }
            end -= duration;
            _time = 0f;
            if (end <= 0f) break;
        }
    }

    private void FireBursts(float from, float to)
    {
        var bursts = Bursts;
        if (bursts is null) return;
        // The frames of a cycle cover it in pieces [from, to) that do not overlap, so each burst fires
        // once per cycle; one at time 0 fires on the first frame.
        for (int i = 0; i < bursts.Length; i++)
        {
            float at = bursts[i].Time;
            if (at >= from && at < to) Emit(bursts[i].Count);
        }
    }

    private void Spawn()
    {
        var world = Transform.LocalToWorldMatrix;
        var origin = world.Translation;
        Vector2 dir;
        var offset = Vector2.Zero;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float angle = _random.NextFloat() * MathF.Tau;
                float r = MathF.Sqrt(_random.NextFloat()) * ShapeRadius;
                dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                offset = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                float spread = (_random.NextFloat() * 2f - 1f) * ShapeAngle * EulerAngles.Deg2Rad;
                dir = new Vector2(-MathF.Sin(spread), MathF.Cos(spread));
                break;
            }
            default:
            {
                float angle = _random.NextFloat() * MathF.Tau;
                dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                break;
            }
        }
        // The shape turns with the object; the particles then travel in the world on their own.
        var worldDir = Vector3.TransformNormal(new Vector3(dir, 0f), world);
        if (worldDir.LengthSquared() > 1e-12f) worldDir = Vector3.Normalize(worldDir);
        var position = Vector3.Transform(new Vector3(offset, 0f), world);
        if (Shape != ParticleShape.Circle) position = origin;

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = worldDir * StartSpeed.Pick(ref _random),
            Age = 0f,
            Lifetime = Math.Max(1e-3f, StartLifetime.Pick(ref _random)),
            Size = StartSize.Pick(ref _random),
            Color = StartColors.Length > 0 ? StartColors[(int)(_random.NextUInt() % (uint)StartColors.Length)] : StartColor,
            Spin = (_random.NextUInt() % 2 == 0 ? 1f : -1f) * StartSpin.Pick(ref _random) * EulerAngles.Deg2Rad,
        };
    }

    /// <summary>Where particle <paramref name="index"/> is now (birth order among the living).</summary>
    public Vector3 GetParticlePosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        return _particles[index].Position;
    }

    internal void AddTo(DrawList list, DrawItem header, in ViewRect view)
    {
        if (_count == 0) return;
        var builder = new BoundsBuilder();
        for (int i = 0; i < _count; i++) builder.Add(_particles[i].Position);
        float biggest = 0f;
        for (int i = 0; i < _count; i++) biggest = Math.Max(biggest, MathF.Abs(_particles[i].Size));
        float grow = biggest * Math.Max(MathF.Abs(SizeOverLifetimeStart), MathF.Abs(SizeOverLifetimeEnd));
        var bounds = builder.ToBounds(Transform.Position).Expand(new Vector3(grow, grow, 0f));
        if (!view.Sees(bounds)) return;

        int start = list.ReserveVertices(_count * 4);
        var pos = list.PositionsFrom(start, _count * 4);
        var uvs = list.UvsFrom(start, _count * 4);
        var colors = list.ColorsFrom(start, _count * 4);
        var gradient = ColorOverLifetime;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            float half = p.Size * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * life) / 2f;
            var c = gradient is null ? p.Color : p.Color * gradient.Evaluate(life);
            int v = i * 4;
            // The quad's corners, turned by the particle's own angle.
            var (sin, cos) = MathF.SinCos(p.Angle);
            var across = new Vector3(cos * half, sin * half, 0f);
            var up = new Vector3(-sin * half, cos * half, 0f);
            pos[v] = p.Position - across - up;
            pos[v + 1] = p.Position + across - up;
            pos[v + 2] = p.Position + across + up;
            pos[v + 3] = p.Position - across + up;
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(1f, 0f);
            uvs[v + 2] = new Vector2(1f, 1f);
            uvs[v + 3] = new Vector2(0f, 1f);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        }
        int indexStart = list.IndexCount;
        list.AddQuadIndices(start, _count);
        list.Add(header with
        {
            Kind = DrawKind.Particles,
            Sprite = Sprite,
            World = Matrix4x4.Identity,
            Color = Color.White,
            Bounds = bounds,
            VertexStart = start,
            VertexCount = _count * 4,
            IndexStart = indexStart,
            IndexCount = _count * 6,
        });
    }
}
