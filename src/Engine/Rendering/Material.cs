using System.Numerics;

namespace Engine.Rendering;

/// <summary>A named shader. The backend compiles the GLSL files registered under the name.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> _registry = new(StringComparer.Ordinal);
    private static readonly object _lock = new();

    private Shader(string name, string? vertexFile, string? fragmentFile, string[] defines)
    {
        Name = name;
        SetFiles(vertexFile, fragmentFile, defines);
    }

    private void SetFiles(string? vertexFile, string? fragmentFile, string[] defines)
    {
        VertexFile = vertexFile;
        FragmentFile = fragmentFile;
        Defines = defines;
        // The render state a shader needs is written in its fragment source, so the look and its state stay in one file.
        string source = fragmentFile != null ? File.ReadAllText(fragmentFile) : "";
        Blend = source.Contains("// @blend", StringComparison.Ordinal);
        DepthTest = !source.Contains("// @noztest", StringComparison.Ordinal);
        DepthWrite = !source.Contains("// @nozwrite", StringComparison.Ordinal) && !Blend;
    }

    /// <summary>Blends over what is drawn ("// @blend" in the fragment source); drawn with the transparent surfaces.</summary>
    public bool Blend { get; private set; }
    /// <summary>Tests depth (no "// @noztest").</summary>
    public bool DepthTest { get; private set; }
    /// <summary>Writes depth (no "// @nozwrite", and not blended).</summary>
    public bool DepthWrite { get; private set; }

    public string Name { get; }
    /// <summary>Names defined at the top of both stages' sources, so one file can hold variants of a look.</summary>
    public IReadOnlyList<string> Defines { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// The variant materials without a main texture draw with: the same look without reading a texture per
    /// pixel (its white stand-in would multiply by one); none, this shader draws them too.
    /// </summary>
    public Shader? Untextured { get; set; }

    /// <summary>GLSL vertex shader file, or null for the backend's default.</summary>
    public string? VertexFile { get; private set; }
    public string? FragmentFile { get; private set; }
    /// <summary>The backend's compiled program, if any.</summary>
    public object? Handle { get; set; }

    /// <summary>
    /// Registers a shader name, with names to define in its sources; a file that does not exist, or a define
    /// that is not a plain name, is an error that names it.
    /// </summary>
    public static Shader Register(string name, string? vertexFile, string? fragmentFile, params string[] defines)
    {
        foreach (var f in new[] { vertexFile, fragmentFile })
            if (f != null && !File.Exists(f)) throw new FileNotFoundException($"Shader file not found: {f} (shader \"{name}\")", f);
        ArgumentNullException.ThrowIfNull(defines);
        foreach (var d in defines)
            if (!IsName(d)) throw new ArgumentException($"Not a name to define: \"{d}\" (shader \"{name}\")", nameof(defines));
        defines = (string[])defines.Clone();
        lock (_lock)
        {
            // A name registered again (content loaded from another folder) updates the one shader every
            // material made so far holds, so none keeps files of an earlier load; it compiles anew.
            if (_registry.TryGetValue(name, out var existing))
            {
                existing.SetFiles(vertexFile, fragmentFile, defines);
                existing.Handle = null;
                return existing;
            }
            var s = new Shader(name, vertexFile, fragmentFile, defines);
            _registry[name] = s;
            return s;
        }
    }

    // A GLSL identifier, so a define cannot carry text of its own into the source.
    private static bool IsName(string? d) =>
        !string.IsNullOrEmpty(d) && (char.IsAsciiLetter(d[0]) || d[0] == '_') && d.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>The shader registered under a name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (_lock) return _registry.TryGetValue(name, out var s) ? s : null;
    }

    public static IReadOnlyCollection<Shader> All
    {
        get { lock (_lock) return _registry.Values.ToArray(); }
    }
}

/// <summary>A shader with its values: colour, main texture with scale and offset, named floats, colours and textures.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(Shader? shader)
    {
        Shader = shader;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        MainTexture = other.MainTexture;
        MainTextureScale = other.MainTextureScale;
        MainTextureOffset = other.MainTextureOffset;
        Name = other.Name;
        Transparent = other.Transparent;
        DoubleSided = other.DoubleSided;
        Queue = other.Queue;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>
    /// The shader of materials that name none, as the game sets it; with none set either, the backend's
    /// own plain lit shader draws them.
    /// </summary>
    public static Shader? DefaultShader { get; set; }

    public string Name { get; set; } = "Material";
    public Shader? Shader { get; set; }

    /// <summary>
    /// The shader this material is drawn with: its own, else <see cref="DefaultShader"/>; without a main texture,
    /// that shader's untextured variant where it has one.
    /// </summary>
    public Shader? EffectiveShader
    {
        get
        {
            var shader = Shader ?? DefaultShader;
            return MainTexture == null && shader?.Untextured is { } plain ? plain : shader;
        }
    }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>Drawn after opaque geometry, blended.</summary>
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>
    /// Opaque meshes of a lower queue draw first, nearest first within it. A surface known to lie under
    /// others (a plain under the hills) takes a later queue, so where it is hidden it fails the depth test
    /// instead of being shaded and then covered.
    /// </summary>
    public int Queue { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else _colors[name] = value;
    }

    public Color GetColor(string name) => name == "_Color" ? Color : _colors.TryGetValue(name, out var c) ? c : Color.White;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public void SetTexture(string name, Texture? value)
    {
        if (name == "_MainTex") { MainTexture = value; return; }
        if (value == null) _textures.Remove(name);
        else _textures[name] = value;
    }

    public IReadOnlyDictionary<string, Texture> Textures => _textures;
}
