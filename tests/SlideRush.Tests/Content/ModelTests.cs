/*
 * Checks the generated meshes and the racer model by arithmetic on vertices, normals and part
 * positions, with no assets loaded. MeshTests compares shapes with known sizes, tests their
 * winding against a point inside, and holds MeshParts to the result of MeshBuilder.
 * CharacterModelTests switches a pose on through an Animator bool, runs frames and reads where
 * named parts ended up, often beside an idle racer. A World has to exist before a model is
 * instantiated, since Instantiate is not handed one.
 */
namespace SlideRush.Tests.Content;

public class MeshTests
{
    /// <summary>Closed shapes centred on the origin, with the point each face should face away from.</summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "flat sphere", "cylinder", "cone", "capsule", "torus", "mirrored sphere", "cloud" };

    /// <summary>
    /// Pairs each shape name with a function from a face's centroid to a point the face must look
    /// away from. One fixed point serves the box, spheres, cone and cloud. The cylinder uses its
    /// axis, clamped to 0.9 so that a cap at height 1 still has 0.1 of outward distance; the
    /// capsule clamps to 0.3, where its round ends begin (0.6 - 0.3). On the torus it is the
    /// nearest point of the tube's centre circle: (0.8, 0.1, 0) gives (1, 0, 0). A name added to
    /// Shapes needs a case here, or it throws.
    /// </summary>
    private static (Mesh Mesh, Func<Vector3, Vector3> Inside) Make(string shape) => shape switch
    {
        "box" => (Meshes.Box(1, 2, 3), _ => Vector3.Zero),
        "sphere" => (Meshes.Sphere(0.5f), _ => Vector3.Zero),
        "flat sphere" => (Meshes.Sphere(0.5f, 9, 6, flat: true), _ => Vector3.Zero),
        "cylinder" => (Meshes.Cylinder(0.5f, 2f), p => new Vector3(0, Math.Clamp(p.Y, -0.9f, 0.9f), 0)),
        "cone" => (Meshes.Cylinder(0.5f, 1f, 12, topRadius: 0), _ => new Vector3(0, -0.3f, 0)),
        "capsule" => (Meshes.Capsule(0.3f, 1.2f), p => new Vector3(0, Math.Clamp(p.Y, -0.3f, 0.3f), 0)),
        "torus" => (Meshes.Torus(1f, 0.25f, stripes: 4), p => 1f * Vector3.Normalize(new Vector3(p.X, 0, p.Z))),
        "mirrored sphere" => (Mirrored(), _ => Vector3.Zero),
        "cloud" => (Meshes.Cloud(3, 1), _ => new Vector3(0, 0.35f * 0.9f, 0)),
        _ => throw new ArgumentException(shape),
    };

    private static Mesh Mirrored()
    {
        // Scaling X by -1 turns every triangle's winding around, so this shape passes the outward
        // test only if Append swaps the corners back.
        var b = new MeshBuilder();
        b.Append(Meshes.Sphere(0.5f), Matrix4x4.CreateScale(-1, 1, 1));
        return b.ToMesh("Mirrored");
    }

    [Fact]
    public void Parts_in_sub_meshes_become_one_sub_mesh_each_part_in_its_own_colour()
    {
        var red = UiKit.Hex("ff0000");
        var blue = UiKit.Hex("0000ff");
        var b = new MeshBuilder();
        // SubMesh applies to the Append calls after it. Sub-mesh 1 is filled first on purpose: the
        // merged triangles must follow sub-mesh order, not the order of appending.
        b.SubMesh = 1;
        b.Append(Meshes.Box(1, 1, 1), Matrix4x4.CreateTranslation(5, 0, 0));
        b.SubMesh = 0;
        b.Append(Meshes.Sphere(0.5f), Matrix4x4.Identity);
        var separate = b.ToMesh("Parts");

        var mesh = b.ToColouredMesh("Parts", new[] { red, blue });

        Assert.Equal(1, mesh.SubMeshCount);
        // Equal index lists also show that merging leaves the vertices unnumbered anew, which lets
        // the loop below look colours up by the same index.
        Assert.Equal(separate.GetTriangles(0).Concat(separate.GetTriangles(1)), mesh.GetTriangles(0));
        // The box spans X 4.5 to 5.5 and the sphere -0.5 to 0.5, so X > 2 tells them apart; the
        // box is sub-mesh 1 and takes palette entry 1, blue. Going through the triangles leaves
        // out vertices that no triangle uses.
        foreach (int i in mesh.GetTriangles(0).Distinct())
            Assert.Equal(mesh.Vertices[i].X > 2 ? blue : red, mesh.Colors[i]);
        Assert.Throws<ArgumentException>(() => b.ToColouredMesh("Parts", new[] { red }));
    }

    [Fact]
    public void Placed_parts_merge_into_the_mesh_a_builder_makes_of_them_and_far_into_their_plainer_versions()
    {
        var palette = new[] { UiKit.Hex("ff0000"), UiKit.Hex("00ff00"), UiKit.Hex("0000ff") };
        var plainBall = Meshes.Sphere(0.5f, 4, 3, flat: true);
        // A smooth sphere leaves a pole vertex no triangle uses; the striped ring has two sub-meshes of its own.
        var parts = new (Mesh Part, Matrix4x4 At, int SubMesh)[]
        {
            (Meshes.Sphere(0.5f, 8, 6, flat: true).FarAs(10f, plainBall), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3), 2),
            (Meshes.Sphere(0.5f), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-4, 0, 0), 0),
            (Meshes.Torus(1f, 0.2f, 12, 6, stripes: 4), Matrix4x4.CreateScale(-1, 1, 1), 1),
            (Meshes.Box(1, 2, 3), Matrix4x4.CreateScale(1, 0.5f, 2) * Matrix4x4.CreateTranslation(0, 5, 0), 2),
        };
        // MeshBuilder is the yardstick in both passes. In the plain pass it is fed each part's
        // Coarser mesh, or the part itself where there is none, while MeshParts gets the full
        // parts and must make that choice from the plain flag.
        foreach (bool plain in new[] { false, true })
        {
            var merged = new MeshParts();
            var built = new MeshBuilder();
            foreach (var (part, at, sub) in parts)
            {
                merged.SubMesh = built.SubMesh = sub;
                merged.Append(part, at);
                built.Append(plain ? part.Coarser ?? part : part, at);
            }
            var expected = built.ToColouredMesh("Parts", palette);
            var mesh = merged.ToColouredMesh("Parts", palette, plain);

            // Vectors are compared exactly, without tolerance, so both classes must do the same
            // float arithmetic in the same order.
            Assert.Equal(expected.Vertices, mesh.Vertices);
            Assert.Equal(expected.Normals, mesh.Normals);
            Assert.Equal(expected.UV, mesh.UV);
            Assert.Equal(expected.Colors, mesh.Colors);
            Assert.Equal(1, mesh.SubMeshCount);
            Assert.Equal(expected.GetTriangles(0), mesh.GetTriangles(0));
            Assert.Equal(expected.Bounds, mesh.Bounds);
            // White is not in the palette, so it can only come from a vertex that no triangle
            // coloured, such as the smooth sphere's spare pole.
            Assert.Contains(Color.White, mesh.Colors);
        }
        // Sub-mesh 3 needs a fourth colour and the palette ends at index 2.
        var few = new MeshParts { SubMesh = 3 };
        few.Append(Meshes.Box(1, 1, 1), Matrix4x4.Identity);
        Assert.Throws<ArgumentException>(() => few.ToColouredMesh("Parts", palette));
    }

    /// <summary>
    /// Every triangle is wound so that Cross(b - a, c - a) points out of the shape, as the engine's
    /// own normal calculation assumes, and the stored normals agree with the faces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_point_outwards_and_normals_agree_with_them(string shape)
    {
        var (mesh, inside) = Make(shape);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.UV.Length);
        var tris = mesh.Triangles;
        // Twelve is the triangle count of a box, two on each of six sides; the floor keeps an
        // empty mesh from passing the loop unchecked.
        Assert.True(tris.Length >= 12);
        Assert.Equal(0, tris.Length % 3);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = mesh.Vertices[tris[i]];
            var b = mesh.Vertices[tris[i + 1]];
            var c = mesh.Vertices[tris[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3;
            // Only the sign counts, so the cross product is left unnormalised. A triangle without
            // area gives 0 and fails too.
            Assert.True(Vector3.Dot(face, centroid - inside(centroid)) > 0, $"triangle {i / 3} of the {shape} faces inwards");
            var n = mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {i / 3} of the {shape} disagrees with its normals");
        }
        // This covers vertices outside any triangle as well, so they also need a normal of length
        // 1.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Sizes_and_sub_meshes_are_as_asked()
    {
        var box = Meshes.Box(1, 2, 3);
        Assert.Equal(new Vector3(-0.5f, -1, -1.5f), box.Bounds.Min);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), box.Bounds.Max);

        var capsule = Meshes.Capsule(0.3f, 1.2f);
        Assert.Equal(1.2f, capsule.Bounds.Size.Y, 3);
        // The width is twice the radius, while the 1.2 height includes the round ends. For the
        // ring below, the width is 2 * (1 + 0.25) = 2.5 and the height 2 * 0.25 = 0.5.
        Assert.Equal(0.6f, capsule.Bounds.Size.X, 2);

        var ring = Meshes.Torus(1f, 0.25f, 24, 8, stripes: 8);
        Assert.Equal(2, ring.SubMeshCount);
        Assert.Equal(ring.GetTriangles(0).Length, ring.GetTriangles(1).Length);
        Assert.Equal(2.5f, ring.Bounds.Size.X, 2);
        Assert.Equal(0.5f, ring.Bounds.Size.Y, 2);
    }
}

/// <summary>
/// Y is up, Z forward, and the right side lies towards larger X. Positions are in world space and
/// the model is never moved, which is what makes fixed limits such as 0.6 for the head usable.
/// </summary>
public class CharacterModelTests
{
    private sealed class Racer
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world is there when the model
        /// is instantiated.
        /// </summary>
        public readonly World World = new(new ManualClock { AutoStep = 1.0 / 60 });
        public readonly GameObject Model;
        public readonly Animator Animator;

        public Racer(string? pose)
        {
            Model = GameObject.Instantiate(CharacterModel.Build(null, "Hero", CharacterModel.Palette[1]));
            Animator = Model.GetComponent<Animator>()!;
            if (pose != null) Animator.SetBool(pose, true);
            // One second of frames lets the pose settle before a test measures it; with a null
            // pose this is the idle sitting racer.
            World.RunFrames(60);
        }

        /// <summary>
        /// The path runs from the model's root by part names, so renaming or moving a part in
        /// CharacterModel makes these lookups fail.
        /// </summary>
        public Vector3 At(string path) => Model.Transform.Find(path)!.Position;
        public Transform Part(string path) => Model.Transform.Find(path)!;
    }

    [Fact]
    public void Sliding_the_racer_sits_with_legs_forward_and_hands_by_the_ring()
    {
        var r = new Racer(null);
        Assert.True(r.At("Hips/LegL/Foot").Z > 0.2f, "feet stretch forward");
        Assert.True(r.At("Hips/ArmR/Hand").Y < r.At("Hips/ArmR").Y, "hands hang below the shoulders");
        Assert.True(r.At("Hips/Head/Skull").Y > 0.6f, "the head is on top");
        Assert.True(r.Model.GetComponentsInChildren<MeshRenderer>().Count >= 12);
    }

    [Fact]
    public void Flying_spreads_arms_and_legs_out_to_the_sides()
    {
        var idle = new Racer(null);
        var fall = new Racer("Fall");
        Assert.True(fall.At("Hips/ArmR/Hand").X > idle.At("Hips/ArmR/Hand").X + 0.1f);
        Assert.True(fall.At("Hips/ArmL/Hand").X < idle.At("Hips/ArmL/Hand").X - 0.1f);
        Assert.True(fall.At("Hips/LegR/Foot").X > idle.At("Hips/LegR/Foot").X + 0.05f);
        Assert.True(fall.At("Hips/ArmR/Hand").Y > fall.At("Hips/ArmR").Y - 0.1f, "arms out, not hanging");
    }

    [Fact]
    public void Cheering_throws_both_hands_above_the_head()
    {
        var r = new Racer("Finish");
        // Head and hands come from the same racer, so a pose that lifts the whole body does not
        // upset the comparison.
        float head = r.At("Hips/Head/Skull").Y;
        Assert.True(r.At("Hips/ArmL/Hand").Y > head);
        Assert.True(r.At("Hips/ArmR/Hand").Y > head);
    }

    [Fact]
    public void Angry_shows_fists_forward_a_frown_and_brows()
    {
        var idle = new Racer(null);
        var r = new Racer("Angry");
        // Idle brows are hidden by a scale of 0, not by switching them off.
        Assert.Equal(0f, idle.Part("Hips/Head/BrowL").LocalScale.X, 3);
        Assert.Equal(1f, r.Part("Hips/Head/BrowL").LocalScale.X, 2);
        Assert.True(r.Part("Hips/ArmR/Hand").LocalScale.X > 1.2f, "fists");
        Assert.True(r.At("Hips/ArmR/Hand").Z > idle.At("Hips/ArmR/Hand").Z + 0.1f, "fists forward");
        // The smile arc turned over: its ends point down.
        var mouth = r.Part("Hips/Head/Mouth");
        // Below -0.99 the mouth's up axis is within about 8 degrees of straight down.
        Assert.True(Vector3.Transform(Vector3.UnitY, mouth.LocalRotation).Y < -0.99f);
    }

    [Fact]
    public void A_new_body_colour_changes_only_that_racer()
    {
        var world = new World(new ManualClock());
        var template = CharacterModel.Build(null, "Hero", CharacterModel.Palette[0]);
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);

        // The clones were made before this call, so a colour written to a shared material would
        // show up on b and on the template as well.
        a.GetComponent<CharacterPose>()!.SetBodyColor(CharacterModel.Palette[3]);

        Color Body(GameObject o) => o.Transform.Find("Hips/Body")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.Equal(CharacterModel.Palette[3], Body(a));
        Assert.Equal(CharacterModel.Palette[0], Body(b));
        Assert.Equal(CharacterModel.Palette[0], Body(template));
        _ = world;
    }
}
