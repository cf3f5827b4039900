using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A request to copy the next frame into a texture, on the GPU, at the moment the screen holds every camera
/// up to and including <see cref="Camera"/>, with the subtrees of <see cref="LeaveOut"/> not yet drawn by
/// that camera. The frame's list carries the copy only where its own order reaches that moment (no camera
/// draws after <see cref="Camera"/>, none draws into a texture of its own, and that camera draws nothing
/// after the first left-out subtree but other left-out subtrees); otherwise <see cref="Copied"/> stays
/// false and the caller draws the picture itself.
/// </summary>
public sealed class ScreenCopy
{
    public ScreenCopy(RenderTexture target, Camera? camera, IReadOnlyList<GameObject>? leaveOut = null)
    {
        Target = target;
        Camera = camera;
        LeaveOut = leaveOut ?? Array.Empty<GameObject>();
    }

    /// <summary>The texture the frame is copied into, scaled to its size.</summary>
    public RenderTexture Target { get; }
    /// <summary>The last camera in the picture; none means every camera.</summary>
    public Camera? Camera { get; }
    /// <summary>Nodes under the camera's canvases that are drawn after the copy, so they are not in the picture.</summary>
    public IReadOnlyList<GameObject> LeaveOut { get; }
    /// <summary>Whether the frame's list carries the copy (set when the list is written).</summary>
    public bool Placed { get; internal set; }
    /// <summary>Whether a renderer has made the copy.</summary>
    public bool Copied { get; private set; }

    /// <summary>Called by the renderer that carried out the copy.</summary>
    public void Complete() => Copied = true;
}
