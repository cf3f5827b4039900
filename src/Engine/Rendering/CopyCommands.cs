using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Screen copies in the frame's list: a request made before the frame is drawn becomes one command at the
/// point of the frame where the screen holds the picture asked for, so no camera draws a second time for it.
/// </summary>
public sealed partial class DrawListBuilder
{
    private struct CopyWatch
    {
        public ScreenCopy Copy;
        /// <summary>How deep the walk is in left-out subtrees.</summary>
        public int Depth;
        /// <summary>Where the first left-out subtree began and the last one ended (commands), or -1.</summary>
        public int At, End;
        /// <summary>Something of the picture was drawn after a left-out subtree.</summary>
        public bool Broken;
    }

    private readonly List<ScreenCopy> _copyRequests = new();
    private readonly List<ScreenCopy> _frameCopies = new();
    private readonly List<CopyWatch> _copyWatches = new();
    private Camera? _copyCamera;

    /// <summary>Asks for a copy in the next frame's list; see <see cref="ScreenCopy"/> for when it can be placed.</summary>
    public void RequestCopy(ScreenCopy copy)
    {
        if (!_copyRequests.Contains(copy)) _copyRequests.Add(copy);
    }

    /// <summary>Withdraws a request no frame has taken yet; false when there was none.</summary>
    public bool CancelCopy(ScreenCopy copy) => _copyRequests.Remove(copy);

    /// <summary>Takes the requests for this frame and finds the screen camera after which they go (none: the screen's clear).</summary>
    private void TakeCopies()
    {
        _frameCopies.Clear();
        _copyCamera = null;
        if (_copyRequests.Count == 0) return;
        _frameCopies.AddRange(_copyRequests);
        _copyRequests.Clear();
        foreach (var cam in _cameras)
        {
            // A covered camera's picture is never on the screen.
            if (!cam.Enabled) continue;
            // A camera drawing into its own texture is not on the screen, so the screen cannot give its picture.
            if (cam.TargetTexture != null)
            {
                _frameCopies.Clear();
                return;
            }
            _copyCamera = cam;
        }
        // A camera drawn before one that follows it is not the last in the picture.
        for (int i = _frameCopies.Count - 1; i >= 0; i--)
            if (_frameCopies[i].Camera is { } camera && camera != _copyCamera) _frameCopies.RemoveAt(i);
    }

    private void WatchCopies(Camera? camera)
    {
        if (_frameCopies.Count == 0 || camera != _copyCamera) return;
        foreach (var copy in _frameCopies) _copyWatches.Add(new CopyWatch { Copy = copy, At = -1, End = -1 });
    }

    /// <summary>Notes a node that begins a left-out subtree of a watched copy; true when it did.</summary>
    private bool OpenLeaveOut(GameObject go, int start)
    {
        bool opened = false;
        foreach (ref var w in CollectionsMarshal.AsSpan(_copyWatches))
        {
            if (!Leaves(w.Copy, go)) continue;
            opened = true;
            if (w.Depth++ > 0) continue;
            if (w.At < 0) w.At = start;
            else if (start != w.End) w.Broken = true;
        }
        return opened;
    }

    private void CloseLeaveOut(GameObject go, int end)
    {
        foreach (ref var w in CollectionsMarshal.AsSpan(_copyWatches))
            if (Leaves(w.Copy, go) && --w.Depth == 0) w.End = end;
    }

    private static bool Leaves(ScreenCopy copy, GameObject go)
    {
        var leave = copy.LeaveOut;
        for (int i = 0; i < leave.Count; i++)
            if (ReferenceEquals(leave[i], go)) return true;
        return false;
    }

    /// <summary>At the end of the watched pass: each copy goes where its left-out subtrees began, or at the end.</summary>
    private void PlaceCopies(DrawList list)
    {
        if (_copyWatches.Count == 0) return;
        var watches = CollectionsMarshal.AsSpan(_copyWatches);
        int end = list.CommandCount;
        foreach (ref var w in watches)
        {
            if (w.At >= 0 && w.End != end) w.Broken = true;
            else if (w.At < 0) w.At = end;
        }
        // From the last place back, so an insert never moves a place still to fill.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < watches.Length; i++)
                if (!watches[i].Broken && watches[i].Copy != null && (best < 0 || watches[i].At > watches[best].At)) best = i;
            if (best < 0) break;
            list.InsertCopy(watches[best].At, watches[best].Copy);
            watches[best].Copy.Placed = true;
            watches[best].Copy = null!;
        }
        _copyWatches.Clear();
    }
}
