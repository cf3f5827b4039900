using System.Text.Json;

/// <summary>Small scene, list, time and copy helpers.</summary>
public static class GameUtils
{
    private const float RAY_LENGTH = 1000f;
    private static readonly JsonSerializerOptions _cloneOptions = new() { IncludeFields = true };

    /// <summary>Fisher–Yates, last position first.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, ClockSeededRandom());

    /// <summary>
    /// A generator seeded from the game's clock, not the machine's, so a run on a set clock repeats
    /// everywhere; outside a world there is no game clock and the system picks the seed.
    /// </summary>
    public static Random ClockSeededRandom() => World.CurrentOrNull is { } world ? new Random(world.Time.ClockSeed) : new Random();

    internal static void Shuffle<T>(IList<T> list, Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Destroys every child now (not at the end of the frame), last first.</summary>
    public static void RemoveAllChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(parent.GetChild(i).GameObject);
    }

    public static void SetLayerRecursively(GameObject? go, int layerNumber)
    {
        if (go == null) return;
        go.Layer = layerNumber;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.GameObject, layerNumber);
    }

    /// <summary>
    /// The point <paramref name="height"/> short of a world point on the camera's line of sight to it,
    /// when that line hits something on the mask within reach; otherwise the zero vector.
    /// </summary>
    public static Vector3 GetPositionByHeightWithCamera(Camera cam, float height, Vector3 worldPoint, int maskLayers)
    {
        var origin = cam.Transform.Position;
        var toPoint = worldPoint - origin;
        float distance = toPoint.Length();
        var direction = distance < 0.00001f ? Vector3.Zero : toPoint / distance;
        if (!cam.World.Physics.Raycast(origin, direction, RAY_LENGTH, maskLayers, out _)) return Vector3.Zero;
        return origin + direction * (distance - height);
    }

    /// <summary>Where the camera's ray through a screen pixel hits something on the mask, or the zero vector.</summary>
    public static Vector3 GetPositionByScreenPointWithCamera(Camera cam, Vector3 screenPoint, int maskLayers)
    {
        var near = cam.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, cam.NearClipPlane));
        var far = cam.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, cam.NearClipPlane + 1f));
        var direction = Vector3.Normalize(far - near);
        return cam.World.Physics.Raycast(near, direction, RAY_LENGTH, maskLayers, out var hit) ? hit.Point : Vector3.Zero;
    }

    public static DateTime UnixSecondToDateTime(double unixSecondsTimeStamp)
        => DateTime.UnixEpoch.AddSeconds(unixSecondsTimeStamp);

    /// <summary>A deep copy through JSON text; the copy shares nothing with the source.</summary>
    public static T Clone<T>(T data)
    {
        string json = JsonSerializer.Serialize(data, _cloneOptions);
        return JsonSerializer.Deserialize<T>(json, _cloneOptions)!;
    }
}
