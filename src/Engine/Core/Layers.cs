namespace Engine.Core;

/// <summary>Render layers by name. A camera's culling mask is a bit per layer.</summary>
public static class LayerMask
{
    public const int DEFAULT = 0;
    public const int UI = 5;
    public const int SCREEN_OVERLAY = 8;

    private static readonly string?[] _names = new string?[32];

    static LayerMask()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[UI] = "UI";
        _names[SCREEN_OVERLAY] = "ScreenOverlay";
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(_names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public const int EVERYTHING = ~0;
}
