using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// A skinned sprite mesh: a picture whose parts follow a chain of bones (an arm that bends at the elbow).
/// When the skin first awakes it takes the bones' pose as the bind pose and cuts the picture along the
/// chain into one stretch per bone; every vertex then follows its bone, and vertices near a joint blend
/// the two bones meeting there, so a bent joint stays whole. With no bones the picture follows the skin's
/// own object like a plain sprite.
/// </summary>
public sealed class SpriteSkin : Renderer, ISpriteTarget
{
    /// <summary>How many strips of the mesh each bone's stretch of the picture gets; more bend more smoothly.</summary>
    public const int StripsPerBone = 8;

    /// <summary>The chain of bones, root first.</summary>
    public Transform[] Bones = [];

    // Bind pose, taken at creation: the skin's own matrix and each bone's world-to-bone matrix.
    [NotCloned] private Matrix4x4 _bindSkin;
    [NotCloned] private Matrix4x4[] _skinToBone = [];
    [NotCloned] private Vector3 _axis;
    [NotCloned] private Vector3 _origin;
    [NotCloned] private float[] _jointAlong = [];
    [NotCloned] private bool _bound;

    // The mesh of the current picture: vertices in the skin's bind space, their two bones and blend.
    [NotCloned] private Sprite? _meshSprite;
    [NotCloned] private Vector3[] _bindVertices = [];
    [NotCloned] private Vector2[] _uvs = [];
    [NotCloned] private int[] _boneA = [];
    [NotCloned] private int[] _boneB = [];
    [NotCloned] private float[] _weightB = [];
    [NotCloned] private int[] _triangles = [];

    // Per bone, the farthest any vertex that follows it lies from its origin in its own space (-1 for a
    // bone no vertex follows); with no bones, one reach from the skin's own origin.
    [NotCloned] private float[] _boneReach = [];

    // The deformed mesh and the poses it was made from.
    [NotCloned] private Vector3[] _deformed = [];
    [NotCloned] private Matrix4x4[] _bonePose = [];
    [NotCloned] private int[] _seenVersions = [];
    [NotCloned] private bool _deformValid;
    [NotCloned] private int _seenSkinVersion = int.MinValue;
    [NotCloned] private RenderBounds _bounds;

    /// <summary>How many times the vertices were moved to the bones' pose.</summary>
    internal int Deformations { get; private set; }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    internal override bool HasContent => Sprite is not null;

    /// <summary>The box around the deformed vertices.</summary>
    public override RenderBounds Bounds
    {
        get
        {
            if (!Deform()) return RenderBounds.EmptyAt(Transform.Position);
            return _bounds;
        }
    }

    /// <summary>The deformed vertices in world space (empty without a picture).</summary>
    public ReadOnlySpan<Vector3> Vertices => Deform() ? _deformed : [];

    /// <summary>Where each vertex sits in the picture, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public ReadOnlySpan<Vector2> Uvs => Deform() ? _uvs : [];

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => Deform() ? _triangles : [];

    protected override void Awake() => CaptureBindPose();

    /// <summary>Takes the bones' current pose as the one in which the picture lies undeformed.</summary>
    public void CaptureBindPose()
    {
        var bones = Bones ?? [];
        int n = bones.Length;
        _bindSkin = Transform.LocalToWorldMatrix;
        _skinToBone = new Matrix4x4[n];
        _bonePose = new Matrix4x4[n];
        _seenVersions = new int[n];
        _jointAlong = new float[n];
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            var bind = bone.IsAlive() ? bone.LocalToWorldMatrix : Matrix4x4.Identity;
            _skinToBone[i] = _bindSkin * (Matrix4x4.Invert(bind, out var inv) ? inv : Matrix4x4.Identity);
        }
        _origin = n > 0 && bones[0].IsAlive() ? bones[0].Position : _bindSkin.Translation;
        _axis = ChainAxis(bones);
        for (int i = 0; i < n; i++)
        {
            _jointAlong[i] = bones[i].IsAlive() ? Vector3.Dot(bones[i].Position - _origin, _axis) : 0f;
        }
        _bound = true;
        _meshSprite = null;
        _deformValid = false;
    }

    /// <summary>The chain's direction in the bind pose: root to last bone, or the root bone's own x axis for a single bone.</summary>
    private Vector3 ChainAxis(Transform[] bones)
    {
        int n = bones.Length;
        if (n >= 2 && bones[0].IsAlive() && bones[n - 1].IsAlive())
        {
            var d = bones[n - 1].Position - bones[0].Position;
            if (d.LengthSquared() > 1e-10f) return Vector3.Normalize(d);
        }
        if (n >= 1 && bones[0].IsAlive()) return bones[0].Right;
        return Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, _bindSkin) is { } x && x.LengthSquared() > 1e-10f ? x : Vector3.UnitX);
    }

    /// <summary>Cuts the current picture into the mesh: strips across the chain, each vertex given its bones.</summary>
    private void BuildMesh(Sprite sprite)
    {
        int n = _skinToBone.Length;
        var size = sprite.Size;
        var center = sprite.LocalCenter;

        // Strips run across the chain: along whichever of the picture's own axes lies closer to it.
        Matrix4x4.Invert(_bindSkin, out var worldToSkin);
        var localAxis = Vector3.TransformNormal(_axis, worldToSkin);
        bool alongX = MathF.Abs(localAxis.X) >= MathF.Abs(localAxis.Y);
        int cols = StripsPerBone * Math.Max(1, n);
        const int rows = 2;
        int lengthCount = cols + 1;
        int acrossCount = rows + 1;
        int count = lengthCount * acrossCount;

        _bindVertices = new Vector3[count];
        _uvs = new Vector2[count];
        _boneA = new int[count];
        _boneB = new int[count];
        _weightB = new float[count];
        _deformed = new Vector3[count];
        int v = 0;
        for (int a = 0; a < acrossCount; a++)
        {
            for (int l = 0; l < lengthCount; l++)
            {
                float along = (float)l / cols;
                float across = (float)a / rows;
                var uv = alongX ? new Vector2(along, across) : new Vector2(across, along);
                var local = new Vector3(center + (uv - new Vector2(0.5f, 0.5f)) * size, 0f);
                _bindVertices[v] = local;
                _uvs[v] = uv;
                AssignBones(Vector3.Transform(local, _bindSkin), v);
                v++;
            }
        }

        _triangles = new int[cols * rows * 6];
        int t = 0;
        for (int a = 0; a < rows; a++)
        {
            for (int l = 0; l < cols; l++)
            {
                int i0 = a * lengthCount + l;
                int i1 = i0 + 1;
                int i2 = i0 + lengthCount + 1;
                int i3 = i0 + lengthCount;
                _triangles[t++] = i0;
                _triangles[t++] = i1;
                _triangles[t++] = i2;
                _triangles[t++] = i0;
                _triangles[t++] = i2;
                _triangles[t++] = i3;
            }
        }
        _meshSprite = sprite;
        _deformValid = false;
        MeasureReach();
    }

    /// <summary>
    /// For each bone, the farthest of the vertices that follow it (alone or in a blend) from the bone's own
    /// origin, measured in the bone's bind space: however the bone turns or moves, those vertices stay
    /// within that distance of it, times its scale.
    /// </summary>
    private void MeasureReach()
    {
        int n = _skinToBone.Length;
        _boneReach = new float[Math.Max(1, n)];
        if (n == 0)
        {
            float reach = 0f;
            foreach (var p in _bindVertices) reach = MathF.Max(reach, p.Length());
            _boneReach[0] = reach;
            return;
        }
        Array.Fill(_boneReach, -1f);
        for (int v = 0; v < _bindVertices.Length; v++)
        {
            var p = _bindVertices[v];
            int a = _boneA[v], b = _boneB[v];
            _boneReach[a] = MathF.Max(_boneReach[a], Vector3.Transform(p, _skinToBone[a]).Length());
            if (b != a && _weightB[v] > 0f) _boneReach[b] = MathF.Max(_boneReach[b], Vector3.Transform(p, _skinToBone[b]).Length());
        }
    }

    /// <summary>
    /// A box sure to hold the deformed mesh, found from the bones' places alone with no vertex moved: around
    /// each bone's origin, its reach times the most the bone's pose stretches any direction. A blended
    /// vertex lies between points of two such boxes, so inside the box around them all.
    /// </summary>
    internal RenderBounds ReachBounds()
    {
        if (!PrepareMesh()) return RenderBounds.EmptyAt(Transform.Position);
        var builder = new BoundsBuilder();
        int n = _skinToBone.Length;
        if (n == 0) AddReach(ref builder, Transform.LocalToWorldMatrix, _boneReach[0]);
        var bones = Bones;
        for (int i = 0; i < n; i++)
        {
            if (_boneReach[i] < 0f) continue;
            // A bone that is gone holds its vertices where it was bound.
            var pose = bones[i].IsAlive() ? bones[i].LocalToWorldMatrix : Invert(_skinToBone[i]) * _bindSkin;
            AddReach(ref builder, pose, _boneReach[i]);
        }
        return builder.ToBounds(Transform.Position);
    }

    private static void AddReach(ref BoundsBuilder builder, in Matrix4x4 pose, float reach)
    {
        var centre = pose.Translation;
        // A hair over the exact reach, for the rounding of the deformation's own sums.
        float r = reach * LargestStretch(pose) * 1.0001f + 1e-4f * (1f + MathF.Max(MathF.Abs(centre.X), MathF.Max(MathF.Abs(centre.Y), MathF.Abs(centre.Z))));
        var extent = new Vector3(r);
        builder.Add(centre - extent);
        builder.Add(centre + extent);
    }

    /// <summary>
    /// No less than the most the matrix lengthens any direction: the square root of the largest row sum of
    /// the rows' dot products (which bounds their Gram matrix's largest eigenvalue). Exact for a turn with
    /// a scale, a little over it where a parent's uneven scale shears a turned child.
    /// </summary>
    private static float LargestStretch(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xy = MathF.Abs(Vector3.Dot(x, y)), xz = MathF.Abs(Vector3.Dot(x, z)), yz = MathF.Abs(Vector3.Dot(y, z));
        float rx = x.LengthSquared() + xy + xz;
        float ry = y.LengthSquared() + xy + yz;
        float rz = z.LengthSquared() + xz + yz;
        return MathF.Sqrt(MathF.Max(rx, MathF.Max(ry, rz)));
    }

    /// <summary>
    /// The bone whose stretch of the chain a bind-pose point lies in, and near a joint the blend with the
    /// neighbouring bone: linear over a quarter of the shorter bone's length on each side of the joint.
    /// </summary>
    private void AssignBones(Vector3 worldBind, int v)
    {
        int n = _skinToBone.Length;
        if (n == 0)
        {
            _boneA[v] = _boneB[v] = -1;
            return;
        }
        float t = Vector3.Dot(worldBind - _origin, _axis);
        int k = 0;
        for (int j = 1; j < n; j++)
        {
            if (t >= _jointAlong[j]) k = j;
        }
        _boneA[v] = k;
        _boneB[v] = k;
        _weightB[v] = 0f;
        // The joint nearest the point: the start of bone k, or the start of bone k + 1.
        int joint = -1;
        if (k > 0 && t - _jointAlong[k] < BlendHalfWidth(k)) joint = k;
        else if (k + 1 < n && _jointAlong[k + 1] - t < BlendHalfWidth(k + 1)) joint = k + 1;
        if (joint < 0) return;
        float h = BlendHalfWidth(joint);
        float w = Math.Clamp((t - (_jointAlong[joint] - h)) / (2f * h), 0f, 1f);
        _boneA[v] = joint - 1;
        _boneB[v] = joint;
        _weightB[v] = w;
    }

    private float BlendHalfWidth(int joint)
    {
        int n = _jointAlong.Length;
        float before = MathF.Abs(_jointAlong[joint] - _jointAlong[joint - 1]);
        float after = joint + 1 < n ? MathF.Abs(_jointAlong[joint + 1] - _jointAlong[joint]) : before;
        return Math.Max(1e-4f, 0.25f * Math.Min(before, after));
    }

    /// <summary>The bind pose and the mesh of the current picture, made if not yet made; false when there is nothing to draw.</summary>
    private bool PrepareMesh()
    {
        var sprite = Sprite;
        if (sprite is null || !HasGameObject) return false;
        if (!_bound || (Bones?.Length ?? 0) != _skinToBone.Length) CaptureBindPose();
        if (!ReferenceEquals(_meshSprite, sprite)) BuildMesh(sprite);
        return true;
    }

    /// <summary>Brings the deformed mesh up to date with the bones; false when there is nothing to draw.</summary>
    private bool Deform()
    {
        if (!PrepareMesh()) return false;

        if (PoseIsCurrent()) return true;

        var bones = Bones ?? [];
        int n = _skinToBone.Length;
        if (n == 0) _seenSkinVersion = Transform.Version;
        for (int i = 0; i < n; i++) _seenVersions[i] = VersionOf(bones[i]);

        Deformations++;
        var builder = new BoundsBuilder();
        if (n == 0)
        {
            var m = Transform.LocalToWorldMatrix;
            for (int v = 0; v < _bindVertices.Length; v++)
            {
                _deformed[v] = Vector3.Transform(_bindVertices[v], m);
                builder.Add(_deformed[v]);
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                // A bone that is gone holds the picture where it was bound.
                var pose = bones[i].IsAlive() ? bones[i].LocalToWorldMatrix : Invert(_skinToBone[i]) * _bindSkin;
                _bonePose[i] = _skinToBone[i] * pose;
            }
            for (int v = 0; v < _bindVertices.Length; v++)
            {
                var p = _bindVertices[v];
                var a = Vector3.Transform(p, _bonePose[_boneA[v]]);
                float w = _weightB[v];
                _deformed[v] = w > 0f ? Vector3.Lerp(a, Vector3.Transform(p, _bonePose[_boneB[v]]), w) : a;
                builder.Add(_deformed[v]);
            }
        }
        _bounds = builder.ToBounds(Transform.Position);
        _deformValid = true;
        return true;
    }

    /// <summary>Whether the deformed mesh was made from the bones as they stand now: nothing moved since.</summary>
    private bool PoseIsCurrent()
    {
        if (!_deformValid) return false;
        int n = _skinToBone.Length;
        if (n == 0) return _seenSkinVersion == Transform.Version;
        var bones = Bones;
        for (int i = 0; i < n; i++)
        {
            if (VersionOf(bones[i]) != _seenVersions[i]) return false;
        }
        return true;
    }

    private static int VersionOf(Transform? bone) => bone.IsAlive() ? bone.Version : int.MinValue;

    private static Matrix4x4 Invert(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    internal override void AddTo(DrawList list, DrawItem header, in ViewRect view)
    {
        // Out of view the vertices are not moved at all: the box the bones' places give holds them all.
        // A mesh that is up to date already has its own box.
        if (!PrepareMesh()) return;
        if (view.LeavesOut && !PoseIsCurrent() && !view.Sees(ReachBounds())) return;
        if (!Deform() || !view.Sees(_bounds)) return;
        int count = _deformed.Length;
        int start = list.ReserveVertices(count);
        _deformed.AsSpan().CopyTo(list.PositionsFrom(start, count));
        _uvs.AsSpan().CopyTo(list.UvsFrom(start, count));
        var color = Color * Tint;
        list.ColorsFrom(start, count).Fill(color);
        int indexStart = list.ReserveIndices(_triangles.Length);
        var indices = list.IndicesFrom(indexStart, _triangles.Length);
        for (int i = 0; i < indices.Length; i++) indices[i] = start + _triangles[i];
        list.Add(header with
        {
            Kind = DrawKind.Mesh,
            Sprite = Sprite,
            World = Matrix4x4.Identity,
            Color = color,
            Size = Sprite!.Size,
            Bounds = _bounds,
            VertexStart = start,
            VertexCount = count,
            IndexStart = indexStart,
            IndexCount = _triangles.Length,
        });
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        // The copy takes its own bind pose when it awakes; nothing of the original's mesh is shared.
        _bound = false;
        _skinToBone = [];
        _bonePose = [];
        _seenVersions = [];
        _jointAlong = [];
        _meshSprite = null;
        _bindVertices = [];
        _uvs = [];
        _boneA = [];
        _boneB = [];
        _weightB = [];
        _triangles = [];
        _boneReach = [];
        _deformed = [];
        _deformValid = false;
        _seenSkinVersion = int.MinValue;
    }
}
