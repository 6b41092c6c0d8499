using System.Numerics;
using Wobblecove.Platform;
using static Wobblecove.Platform.Tests.Rendering.RenderFixture;

namespace Wobblecove.Platform.Tests.Rendering;

public sealed class SpriteSkinTests
{
    /// <summary>A 2 x 1 picture centred at the origin over two bones: the upper from x -1, the lower from x 0.</summary>
    private static (SpriteSkin Skin, Transform Upper, Transform Lower) BuildArm()
    {
        var root = new GameObject("Arm");
        var upper = new GameObject("Upper").Transform;
        upper.SetParent(root.Transform, keepWorld: false);
        upper.LocalPosition = new Vector3(-1, 0, 0);
        var lower = new GameObject("Lower").Transform;
        lower.SetParent(upper, keepWorld: false);
        lower.LocalPosition = new Vector3(1, 0, 0);
        var skin = root.AddComponent<SpriteSkin>(s =>
        {
            s.Sprite = Box();
            s.Bones = [upper, lower];
            s.SortingLayerName = SortingLayers.CharacterLayer;
            s.SortingOrder = 4;
        });
        return (skin, upper, lower);
    }

    [Fact]
    public void Unbent_the_mesh_covers_the_picture_with_matching_uvs()
    {
        using var engine = new Engine();
        SpriteSkin skin = null!;
        engine.BuildScene("T", () => skin = BuildArm().Skin);
        engine.Step();

        var vertices = skin.Vertices;
        var uvs = skin.Uvs;
        for (int i = 0; i < vertices.Length; i++)
            Near(new Vector3((uvs[i].X - 0.5f) * 2f, uvs[i].Y - 0.5f, 0), vertices[i]);
        Near(new Vector3(-1, -0.5f, 0), skin.Bounds.Min);
        Near(new Vector3(1, 0.5f, 0), skin.Bounds.Max);
    }

    [Fact]
    public void Vertices_follow_their_bone_and_blend_at_the_joint_so_a_bent_elbow_stays_joined()
    {
        using var engine = new Engine();
        SpriteSkin skin = null!;
        Transform lower = null!;
        engine.BuildScene("T", () => (skin, _, lower) = BuildArm());
        engine.Step();
        var bindLengths = EdgeLengths(skin);

        lower.LocalRotation = AboutZ(90);
        var vertices = skin.Vertices;
        var uvs = skin.Uvs;

        for (int i = 0; i < vertices.Length; i++)
        {
            var bind = new Vector3((uvs[i].X - 0.5f) * 2f, uvs[i].Y - 0.5f, 0);
            if (bind.X <= -0.25f)
            {
                // The upper part did not move.
                Near(bind, vertices[i]);
            }
            else if (bind.X >= 0.25f)
            {
                // The lower part turned a quarter about the elbow at the origin.
                Near(new Vector3(-bind.Y, bind.X, 0), vertices[i]);
            }
            else if (MathF.Abs(bind.X) < 1e-4f)
            {
                // On the joint: halfway between what each bone makes of it.
                Near((bind + new Vector3(-bind.Y, 0, 0)) / 2f, vertices[i]);
            }
        }
        // No edge tears open: the outside of the bend stretches, but a vertex given to the wrong bone
        // would pull its edges out to well over three times their length.
        var bent = EdgeLengths(skin);
        for (int e = 0; e < bent.Length; e++) Assert.True(bent[e] <= bindLengths[e] * 3f, $"edge {e} grew from {bindLengths[e]} to {bent[e]}");
        Near(1f, skin.Bounds.Max.Y);
        Near(-1f, skin.Bounds.Min.X);
    }

    private static float[] EdgeLengths(SpriteSkin skin)
    {
        var v = skin.Vertices;
        var t = skin.Triangles;
        var lengths = new float[t.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            lengths[i] = Vector3.Distance(v[t[i]], v[t[i + 1]]);
            lengths[i + 1] = Vector3.Distance(v[t[i + 1]], v[t[i + 2]]);
            lengths[i + 2] = Vector3.Distance(v[t[i + 2]], v[t[i]]);
        }
        return lengths;
    }

    [Fact]
    public void The_draw_list_gets_the_deformed_mesh_with_the_skins_own_layer_and_order()
    {
        using var engine = new Engine();
        SpriteSkin skin = null!;
        Transform upper = null!;
        engine.BuildScene("T", () =>
        {
            (skin, upper, _) = BuildArm();
            AddSprite("Body", order: 100);
        });
        engine.Step();
        upper.Position += new Vector3(0, 3, 0);

        var list = Draw(engine);
        Assert.Equal("Body,Arm", Order(list));
        var item = list[1];
        Assert.Equal(DrawKind.Mesh, item.Kind);
        Assert.Equal(4, item.SortingOrder);
        Assert.Equal(SortingLayers.CharacterLayer, item.SortingLayerName);
        Assert.Equal(skin.Vertices.Length, item.VertexCount);
        Assert.Equal(skin.Triangles.Length, item.IndexCount);
        var positions = list.Positions.Slice(item.VertexStart, item.VertexCount);
        Assert.Equal(skin.Vertices.ToArray(), positions.ToArray());
        Near(3.5f, item.Bounds.Max.Y);
    }

    [Fact]
    public void An_inverse_kinematics_chain_bends_the_skin_in_the_same_frame()
    {
        using var engine = new Engine();
        SpriteSkin skin = null!;
        engine.BuildScene("T", () =>
        {
            Transform lower;
            (skin, _, lower) = BuildArm();
            var hand = new GameObject("Hand").Transform;
            hand.SetParent(lower, keepWorld: false);
            hand.LocalPosition = new Vector3(1, 0, 0);
            var handle = new GameObject("Handle").Transform;
            handle.Position = new Vector3(0, 1, 0);
            skin.GameObject.AddComponent<CcdSolver2D>(s =>
            {
                s.Effector = hand;
                s.Target = handle;
            });
        });
        engine.Step();

        // The hand's end of the picture (u = 1, middle row) is at the handle now.
        var vertices = skin.Vertices;
        var uvs = skin.Uvs;
        int tip = -1;
        for (int i = 0; i < uvs.Length; i++)
        {
            if (uvs[i] == new Vector2(1f, 0.5f)) tip = i;
        }
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), vertices[tip]) <= 0.011f, $"tip at {vertices[tip]}");
    }

    /// <summary>Where the camera stands against the unbent arm (x -1 to 1, y -0.5 to 0.5), and whether the arm is drawn.</summary>
    public static TheoryData<string, Func<SpriteSkin, Camera, float>, bool> Views => new()
    {
        { "the arm in the middle of the view", (_, _) => 0f, true },
        { "the view's left edge crossing the arm", (_, c) => 0.5f + c.HalfExtents.X, true },
        { "the view's left edge a hair past the arm's tip", (s, c) => s.Bounds.Max.X + 0.08f + c.HalfExtents.X, false },
        { "the view far off", (_, c) => 50f + c.HalfExtents.X, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_skin_is_drawn_as_its_deformed_mesh_meets_the_view_and_moved_only_when_it_may(string why, Func<SpriteSkin, Camera, float> cameraX, bool drawn)
    {
        using var engine = new Engine();
        SpriteSkin skin = null!;
        Transform lower = null!;
        Camera camera = null!;
        engine.BuildScene("T", () =>
        {
            camera = Camera.CreateMain();
            (skin, _, lower) = BuildArm();
        });
        engine.Step();
        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(cameraX(skin, camera), p.Y, p.Z);

        for (int frame = 0; frame < 5; frame++)
        {
            // A small wave of the lower arm each frame, out of the arm's line and back.
            lower.LocalRotation = AboutZ(frame % 2 == 0 ? 3f : 0f);
            int before = skin.Deformations;
            var list = Draw(engine, camera);

            Assert.True(drawn == (Order(list) == "Arm"), why);
            if (drawn) Assert.Equal(skin.Vertices.ToArray(), list.Positions.Slice(list[0].VertexStart, list[0].VertexCount).ToArray());
            // Far out of view the vertices are never moved; a near miss may move them, to be sure.
            if (drawn) Assert.Equal(before + 1, skin.Deformations);
            if (cameraX(skin, camera) > 40f) Assert.Equal(before, skin.Deformations);
        }

        // Asked for, the vertices are there whatever the camera sees: the tip of the arm bent up.
        lower.LocalRotation = AboutZ(90);
        int tip = skin.Uvs.IndexOf(new Vector2(1f, 0.5f));
        Near(new Vector3(0, 1, 0), skin.Vertices[tip]);
    }

    /// <summary>
    /// Chains of one to four bones under a parent with an uneven scale, posed at random (turns about any
    /// axis, uneven scales, moves), some bones gone: the box from the bones' places holds every vertex.
    /// </summary>
    [Fact]
    public void The_box_from_the_bones_places_holds_the_deformed_mesh_in_any_pose()
    {
        using var engine = new Engine();
        var random = new Random(7);
        float R(float min, float max) => min + random.NextSingle() * (max - min);
        Quaternion AnyTurn() => Quaternion.CreateFromYawPitchRoll(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(-3.2f, 3.2f));
        Vector3 AnyScale() => new(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f));

        var skins = new List<(SpriteSkin Skin, Transform Root, Transform[] Bones)>();
        engine.BuildScene("T", () =>
        {
            for (int k = 0; k < 12; k++)
            {
                var root = new GameObject("Root" + k).Transform;
                root.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), 1f);
                root.LocalPosition = new Vector3(R(-20, 20), R(-20, 20), 0);
                var bones = new Transform[1 + k % 4];
                var parent = root;
                for (int b = 0; b < bones.Length; b++)
                {
                    bones[b] = new GameObject($"Bone{k}.{b}").Transform;
                    bones[b].SetParent(parent, keepWorld: false);
                    bones[b].LocalPosition = b == 0 ? new Vector3(R(-2f, 0f), R(-1f, 1f), 0) : new Vector3(R(0.3f, 1.5f), R(-0.2f, 0.2f), 0);
                    parent = bones[b];
                }
                var skin = root.GameObject.AddComponent<SpriteSkin>(s =>
                {
                    s.Sprite = new Sprite("art/test.svg", new Vector2(R(50, 400), R(50, 300)));
                    s.Bones = k == 11 ? [] : bones;
                });
                skins.Add((skin, root, bones));
            }
        });
        engine.Step();

        for (int pose = 0; pose < 200; pose++)
        {
            var (skin, root, bones) = skins[pose % skins.Count];
            root.LocalRotation = AnyTurn();
            root.LocalPosition = new Vector3(R(-50, 50), R(-50, 50), R(-5, 5));
            foreach (var bone in bones)
            {
                if (bone.IsDestroyed) continue;
                bone.LocalRotation = AnyTurn();
                bone.LocalScale = AnyScale();
                bone.LocalPosition += new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            }
            // A bone that goes holds its part of the picture where it was bound.
            if (pose == 100) GameObject.DestroyImmediate(skins[5].Bones[^1].GameObject);

            var box = skin.ReachBounds();
            foreach (var v in skin.Vertices) Assert.True(box.Contains(v), $"pose {pose}: {v} outside {box}");
        }
    }
}
