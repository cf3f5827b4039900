using System.Numerics;
using Engine.Raylib.Rendering;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.Tests;

/// <summary>A mesh's upload begun ahead: which meshes are cut on workers, and which at once.</summary>
public class GpuMeshTests
{
    [Fact]
    public void A_small_mesh_is_cut_at_once_so_its_first_draw_waits_for_no_worker()
    {
        // A quad without normals of its own, as the fade's: the smooth ones are worked out too.
        var quad = new EMesh
        {
            Name = "Quad",
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) },
            Triangles = new[] { 0, 2, 1, 1, 2, 3 },
        };
        var gpu = new GpuMesh(new object(), quad);
        gpu.BeginUpload(quad);
        Assert.True(gpu.IsCut(quad));
    }
}
