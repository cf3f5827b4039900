public static class Extensions
{
    /// <summary>Puts an object and all its descendants, inactive ones included, on a render layer.</summary>
    public static void SetLayer(this GameObject? go, int layerNumber)
    {
        if (go == null) return;
        go.Layer = layerNumber;
        foreach (var child in go.Transform.Children) child.GameObject.SetLayer(layerNumber);
    }
}
