namespace Engine.Core;

/// <summary>
/// Render layers by name. A camera's culling mask is a bit per layer. The engine names its own few;
/// a game names the rest with <see cref="Define"/>, as a project's settings would.
/// </summary>
public static class LayerMask
{
    public const int DEFAULT = 0;
    public const int UI = 5;

    private static readonly string?[] _names = new string?[32];

    static LayerMask()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[UI] = "UI";
    }

    /// <summary>Names a layer (0 to 31). Naming it again the same is harmless; a name or a layer taken by another is an error.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        lock (_names)
        {
            if (_names[layer] == name) return;
            if (_names[layer] != null) throw new InvalidOperationException($"Layer {layer} is \"{_names[layer]}\" already.");
            int other = Array.IndexOf(_names, name);
            if (other >= 0) throw new InvalidOperationException($"\"{name}\" is layer {other} already.");
            _names[layer] = name;
        }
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
