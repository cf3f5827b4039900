using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>The component that holds a Bezier path; its vertex path follows the object's transform.</summary>
public sealed class PathCreator : Component
{
    private BezierPath? _bezierPath;
    private float _vertexSpacing = 0.1f;
    private Vector3 _up = Vector3.UnitY;
    private VertexPath? _path;

    public BezierPath? BezierPath
    {
        get => _bezierPath;
        set { _bezierPath = value; _path = null; }
    }

    public float VertexSpacing
    {
        get => _vertexSpacing;
        set { _vertexSpacing = value; _path = null; }
    }

    /// <summary>The up direction the path's normals lean towards, in the object's space.</summary>
    public Vector3 Up
    {
        get => _up;
        set { _up = value; _path = null; }
    }

    /// <summary>The vertex path, built on first use after any change.</summary>
    public VertexPath Path => _path ??= Build();

    /// <summary>
    /// Takes a vertex path laid already (on a worker, say) along <paramref name="bezier"/> with this creator's
    /// spacing and up direction, seen through this object's transform, instead of laying it on first use.
    /// </summary>
    public void UsePath(BezierPath bezier, VertexPath laid)
    {
        ArgumentNullException.ThrowIfNull(bezier);
        ArgumentNullException.ThrowIfNull(laid);
        _bezierPath = bezier;
        _path = laid.WithTransform(Transform);
    }

    /// <summary>Rebuilds the vertex path after the Bezier path changed.</summary>
    public void Rebuild() => _path = Build();

    private VertexPath Build()
    {
        if (_bezierPath == null) throw new InvalidOperationException($"The path on \"{GameObject.Name}\" has no Bezier path.");
        return new VertexPath(_bezierPath, Transform, _vertexSpacing, _up);
    }
}
