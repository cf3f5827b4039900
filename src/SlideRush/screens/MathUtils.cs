public static class MathUtils
{
    private const float EPSILON = 0.00001f;

    /// <summary>
    /// A one-segment cubic curve from <paramref name="sou"/> to <paramref name="des"/> that bows to one side:
    /// the end point, then the two control points. Equal points give a straight, zero-length curve.
    /// </summary>
    public static Vector3[] GetPaths(Vector3 sou, Vector3 des, float delta = 3)
    {
        var offset = des - sou;
        float d = offset.Length();
        var u = d <= EPSILON ? Vector3.Zero : offset / d;
        var mid = (sou + des) / 2f;
        var side = mid + delta * d / 2f * new Vector3(u.Y, -u.X, 0);
        float reach = MathF.Abs(delta) / 2f;
        return new[] { des, sou + reach * Unit(side - sou), des + reach * Unit(side - des) };
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length <= EPSILON ? Vector3.Zero : v / length;
    }
}
