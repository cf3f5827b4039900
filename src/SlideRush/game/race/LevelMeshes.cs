/// <summary>
/// The large meshes one level's template makes (hill, scenery, slide), shared by every copy of the level
/// that races on it. Their GPU copies are freed once the template has been dropped and the last copy has
/// gone, rather than whenever the collector happens to find them.
/// </summary>
public sealed class LevelMeshes
{
    private readonly List<Mesh> _meshes = new();
    private int _copies;
    private bool _dropped;

    /// <summary>The slide, built on the first race and kept for the next ones on the same path.</summary>
    public Mesh Slide { get; }
    // What the slide was last built along: the path's vertices, where they lay, and the slide's version then.
    private VertexPath? _slidePath;
    private Matrix4x4 _slidePose;
    private int _slideVersion = -1;

    public LevelMeshes()
    {
        Slide = new Mesh { Name = "Slide" };
        _meshes.Add(Slide);
    }

    public IReadOnlyList<Mesh> All => _meshes;
    public bool Released { get; private set; }

    public void Add(Mesh mesh) => _meshes.Add(mesh);

    /// <summary>Whether the slide is as last built along this path (the same vertices, in the same place).</summary>
    internal bool SlideBuiltAlong(VertexPath path) =>
        _slidePath != null && _slidePath.SharesVerticesWith(path) && PoseOf(path) == _slidePose && _slideVersion == Slide.Version;

    internal void SlideBuilt(VertexPath path)
    {
        // Without its transform, so a copy's objects don't outlive it here.
        _slidePath = path.WithTransform(null);
        _slidePose = PoseOf(path);
        _slideVersion = Slide.Version;
    }

    // The slide's vertices are in world space, so they hold only while the path lies where it lay.
    private static Matrix4x4 PoseOf(VertexPath path) => path.Transform?.LocalToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>A copy of the level came into the world.</summary>
    public void Enter()
    {
        _copies++;
        Released = false;
    }

    /// <summary>A copy of the level left the world.</summary>
    public void Leave()
    {
        if (_copies > 0) _copies--;
        ReleaseIfUnused();
    }

    /// <summary>The template is no longer kept: the meshes go as soon as no copy uses them.</summary>
    public void Drop()
    {
        _dropped = true;
        ReleaseIfUnused();
    }

    private void ReleaseIfUnused()
    {
        if (!_dropped || _copies > 0 || Released) return;
        foreach (var mesh in _meshes) mesh.Release();
        Released = true;
    }
}
