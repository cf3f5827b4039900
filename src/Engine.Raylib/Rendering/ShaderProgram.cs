using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>Thrown when a shader's GLSL does not compile or link; the message names the file.</summary>
public sealed class ShaderCompileException : Exception
{
    public ShaderCompileException(string message) : base(message) { }
}

/// <summary>
/// A compiled program with its uniform locations cached by name. The render state a shader needs
/// (blending, depth test and write) is read from "// @blend", "// @noztest", "// @nozwrite" lines
/// in its fragment source, so the look and its state stay in one file.
/// </summary>
internal sealed unsafe class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    // Locations a material set on the last draw; reset to zero when the next material lacks them.
    private readonly List<(int Loc, bool IsColor)> _materialLocs = new();
    private readonly List<(int Loc, bool IsColor)> _materialLocsNext = new();

    private ShaderProgram(object owner, string name, Raylib_cs.Shader shader, string fragmentSource)
    {
        Owner = owner;
        Name = name;
        Shader = shader;
        Blend = fragmentSource.Contains("// @blend", StringComparison.Ordinal);
        DepthTest = !fragmentSource.Contains("// @noztest", StringComparison.Ordinal);
        DepthWrite = !fragmentSource.Contains("// @nozwrite", StringComparison.Ordinal) && !Blend;
        Mvp = Loc("mvp");
        Model = Loc("matModel");
        NormalMatrix = Loc("matNormal");
        ColDiffuse = Loc("colDiffuse");
        Texture0 = Loc("texture0");
        MainTexST = Loc("uMainTexST");
        Time = Loc("uTime");
        CameraPos = Loc("uCameraPos");
        LightDir = Loc("uLightDir");
        LightColor = Loc("uLightColor");
        Ambient = Loc("uAmbient");
        FogColor = Loc("uFogColor");
        FogRange = Loc("uFogRange");
        ScreenSize = Loc("uScreenSize");
    }

    public object Owner { get; }
    public string Name { get; }
    public Raylib_cs.Shader Shader { get; }
    public uint Id => Shader.Id;
    public bool Blend { get; }
    public bool DepthTest { get; }
    public bool DepthWrite { get; }
    /// <summary>The camera pass whose shared values (light, fog, time) this program holds.</summary>
    public int PassStamp;

    public readonly int Mvp, Model, NormalMatrix, ColDiffuse, Texture0, MainTexST, Time, CameraPos,
        LightDir, LightColor, Ambient, FogColor, FogRange, ScreenSize;

    /// <summary>Compiles a program; a source that does not compile raises an error naming its file.</summary>
    public static ShaderProgram Compile(object owner, string name, string vertexSource, string fragmentSource, string vertexLabel, string fragmentLabel)
    {
        // Raylib quietly swaps a failed stage for its default one, so each stage is checked first.
        if (!CompilesAlone(vertexSource, 0x8B31)) throw new ShaderCompileException($"Shader \"{name}\" does not compile: {vertexLabel}");
        if (!CompilesAlone(fragmentSource, 0x8B30)) throw new ShaderCompileException($"Shader \"{name}\" does not compile: {fragmentLabel}");
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new ShaderCompileException($"Shader \"{name}\" does not link: {vertexLabel} + {fragmentLabel}");
        return new ShaderProgram(owner, name, shader, fragmentSource);
    }

    /// <summary>
    /// The source with each name defined right after its "#version" line (which must stay first), or at the top
    /// without one; the lines after keep their numbers, so errors point into the file.
    /// </summary>
    public static string WithDefines(string source, IReadOnlyList<string> defines)
    {
        if (defines.Count == 0) return source;
        var sb = new System.Text.StringBuilder(source.Length + 32 * defines.Count);
        int at = 0, line = 1;
        var trimmed = source.AsSpan().TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            int eol = source.IndexOf('\n', source.Length - trimmed.Length);
            at = eol < 0 ? source.Length : eol + 1;
            sb.Append(source, 0, at);
            if (eol < 0) sb.Append('\n');
            line = sb.ToString().AsSpan().Count('\n') + 1;
        }
        foreach (var d in defines) sb.Append("#define ").Append(d).Append(" 1\n");
        sb.Append("#line ").Append(line).Append('\n');
        sb.Append(source, at, source.Length - at);
        return sb.ToString();
    }

    private static bool CompilesAlone(string source, int type)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        uint id;
        fixed (byte* p = bytes) id = Rlgl.CompileShader((sbyte*)p, type);
        // Only a check: raylib compiles the stage again for the program, and a stage kept would hold its
        // compiled form (a megabyte or so in a CPU driver) for the life of the context.
        GlDriver.DeleteShader(id);
        return id != 0;
    }

    public int Loc(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        loc = Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);
        _locations[uniform] = loc;
        return loc;
    }

    public void Unload()
    {
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib_cs.Raylib.UnloadShader(Shader);
    }

    // ---- uniform setters (the program must be bound) -----------------------------------------

    public static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetVec2(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetColor(int loc, Engine.Rendering.Color c) => SetVec4(loc, new Vector4(c.R, c.G, c.B, c.A));

    /// <summary>Takes a System.Numerics matrix.</summary>
    public static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, GlMath.ToRaylib(m));
    }

    /// <summary>Sets a named material value and remembers it, so the next material without it gets zero.</summary>
    public void SetMaterialFloat(string name, float v)
    {
        int loc = Loc(name);
        if (loc < 0) return;
        SetFloat(loc, v);
        _materialLocsNext.Add((loc, false));
    }

    public void SetMaterialColor(string name, Engine.Rendering.Color c)
    {
        int loc = Loc(name);
        if (loc < 0) return;
        SetColor(loc, c);
        _materialLocsNext.Add((loc, true));
    }

    /// <summary>Zeroes what the previous material set and this one did not.</summary>
    public void EndMaterial()
    {
        foreach (var e in _materialLocs)
        {
            if (_materialLocsNext.Contains(e)) continue;
            if (e.IsColor) SetVec4(e.Loc, Vector4.Zero);
            else SetFloat(e.Loc, 0f);
        }
        _materialLocs.Clear();
        _materialLocs.AddRange(_materialLocsNext);
        _materialLocsNext.Clear();
    }
}
