using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A bounding-volume tree over a mesh's triangles (all sub-meshes), in the mesh's own space.</summary>
internal sealed class TriangleTree
{
    public Bounds RootBounds { get; private set; }

    public static TriangleTree Build(Mesh mesh)
    {
        var t = new TriangleTree { RootBounds = mesh.Bounds };
        // Filled in by the physics work: nodes, leaves and queries.
        return t;
    }
}
