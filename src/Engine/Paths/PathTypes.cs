using System.Numerics;
using Engine.Core;

namespace Engine.Paths;

/// <summary>What a query past either end of a path does: wrap around, bounce back, or clamp to the end.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }

/// <summary>Full 3D paths, or paths flat in one plane.</summary>
public enum PathSpace { Xyz, Xy, Xz }

/// <summary>
/// A piecewise cubic Bezier curve: anchors with two control points between each pair
/// (points = anchor, control, control, anchor, control, control, anchor, ...).
/// </summary>
public sealed class BezierPath
{
    public BezierPath(IReadOnlyList<Vector3> points, bool isClosed = false, PathSpace space = PathSpace.Xyz)
    {
        Points = new List<Vector3>(points);
        IsClosed = isClosed;
        Space = space;
    }

    public List<Vector3> Points { get; }
    public bool IsClosed { get; set; }
    public PathSpace Space { get; set; }
    /// <summary>Extra roll per anchor in degrees, interpolated along the path (may be empty).</summary>
    public List<float> AnchorAngles { get; } = new();
    public bool FlipNormals { get; set; }

    public int NumSegments => IsClosed ? Points.Count / 3 : (Points.Count - 1) / 3;

    /// <summary>Builds a path through anchor points with smooth automatic control points.</summary>
    public static BezierPath FromAnchors(IReadOnlyList<Vector3> anchors, bool isClosed = false, PathSpace space = PathSpace.Xyz)
        => throw new NotImplementedException();
}

/// <summary>
/// A Bezier path turned into evenly spaced vertices in the local space of a transform, with arc length,
/// tangents, normals and times; queries answer in world space.
/// </summary>
public sealed class VertexPath
{
    public VertexPath(BezierPath bezier, Transform? transform, float spacing = 0.1f) => throw new NotImplementedException();

    public float Length => throw new NotImplementedException();
    public int NumPoints => throw new NotImplementedException();
    public bool IsClosedLoop => throw new NotImplementedException();
    public PathSpace Space => throw new NotImplementedException();
    public Vector3 Up => throw new NotImplementedException();

    /// <summary>Vertex i in world space.</summary>
    public Vector3 GetPoint(int i) => throw new NotImplementedException();
    public Vector3 GetTangent(int i) => throw new NotImplementedException();
    public Vector3 GetNormal(int i) => throw new NotImplementedException();
    /// <summary>Normalised distance along the path of vertex i: 0 at the start, 1 at the end.</summary>
    public float GetTime(int i) => throw new NotImplementedException();

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => throw new NotImplementedException();
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => throw new NotImplementedException();
    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => throw new NotImplementedException();
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => throw new NotImplementedException();
    /// <summary>The distance along the path of the path point closest to a world point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint) => throw new NotImplementedException();
    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) => throw new NotImplementedException();
}

/// <summary>The component that holds a Bezier path; its vertex path follows the object's transform.</summary>
public sealed class PathCreator : Component
{
    public BezierPath? BezierPath { get; set; }
    public float VertexSpacing { get; set; } = 0.1f;
    public VertexPath Path => throw new NotImplementedException();
    /// <summary>Rebuilds the vertex path after the Bezier path changed.</summary>
    public void Rebuild() => throw new NotImplementedException();
}
