using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// What drawing a tree will need, collected by the engine so a renderer can get it ready before the tree is
/// first drawn: each mesh with the materials it is drawn with, the textures of its images and the fonts of
/// its texts, inactive parts included, each once.
/// </summary>
public sealed class PrepareList
{
    private readonly List<(Mesh Mesh, Material[] Materials)> _meshes = new();
    private readonly List<Texture> _textures = new();
    private readonly List<Font?> _fonts = new();

    /// <summary>Meshes with the materials of their renderers, by sub-mesh (the last one serves the rest).</summary>
    public IReadOnlyList<(Mesh Mesh, Material[] Materials)> Meshes => _meshes;
    public IReadOnlyList<Texture> Textures => _textures;
    /// <summary>Fonts of the texts; null stands for the renderer's default font.</summary>
    public IReadOnlyList<Font?> Fonts => _fonts;

    public bool IsEmpty => _meshes.Count == 0 && _textures.Count == 0 && _fonts.Count == 0;

    /// <summary>Collects a tree and everything under it, whether active or not.</summary>
    public static PrepareList Collect(GameObject root)
    {
        var list = new PrepareList();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        bool defaultFont = false;
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.IsDestroyed) continue;
            MeshFilter? filter = null;
            MeshRenderer? renderer = null;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case MeshFilter f: filter = f; break;
                    case MeshRenderer r: renderer = r; break;
                    case Image img when img.Sprite?.Texture is Texture t: if (seen.Add(t)) list._textures.Add(t); break;
                    case RawImage raw when raw.Texture is Texture t: if (seen.Add(t)) list._textures.Add(t); break;
                    case Text text when text.Font is Font font:
                        // The faces it falls back on draw some of its characters.
                        for (var f = font; f != null && seen.Add(f); f = f.Fallback) list._fonts.Add(f);
                        break;
                    case Text:
                        if (!defaultFont) list._fonts.Add(null);
                        defaultFont = true;
                        break;
                }
            }
            // A mesh drawn with other materials elsewhere is another first draw.
            if (filter?.Mesh is Mesh mesh && renderer != null) list.Add(mesh, renderer.Materials);
            var children = go.Transform.Children;
            // Pushed last first, so the tree is collected in the order it is drawn.
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
        return list;
    }

    /// <summary>
    /// Adds a mesh drawn with these materials (by sub-mesh), and its plainer versions drawn with them once it is
    /// far, each unless the list has it with them already.
    /// </summary>
    public void Add(Mesh mesh, Material[] materials)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(materials);
        if (materials.Length == 0) return;
        for (var m = mesh; m != null; m = m.Coarser)
            if (IsNew(m, materials)) _meshes.Add((m, materials));
    }

    private bool IsNew(Mesh mesh, Material[] materials)
    {
        foreach (var (m, mats) in _meshes)
            if (m == mesh && mats.AsSpan().SequenceEqual(materials)) return false;
        return true;
    }
}
