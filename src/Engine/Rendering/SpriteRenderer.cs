using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat quad in the scene, centred on the object and facing its -Z, sized by the
/// sprite's pixels over <see cref="PixelsPerUnit"/>. It draws through the object's mesh renderer, with its
/// own copy of the material it is given, so its colour can change every frame without touching others.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private float _pixelsPerUnit = 100f;
    private Material? _material;
    private Material? _baseMaterial;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Mesh? _quad;
    private Vector2 _size;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            Rebuild();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            if (_material != null) _material.Color = value;
        }
    }

    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set
        {
            _pixelsPerUnit = value > 0 ? value : 100f;
            Rebuild();
        }
    }

    /// <summary>The material the sprite is drawn with (its texture and colour are the sprite's); the game picks the shader.</summary>
    public Material? Material
    {
        get => _baseMaterial;
        set
        {
            _baseMaterial = value;
            _material = null;
            Rebuild();
        }
    }

    /// <summary>The quad's size in local units, zero without a sprite.</summary>
    public Vector2 Size => _sprite == null ? Vector2.Zero : _sprite.NativeSize / _pixelsPerUnit;

    protected internal override void Awake()
    {
        // A clone arrives with its original's quad and material: it makes its own.
        _material = null;
        _quad = null;
        Rebuild();
    }

    private void Rebuild()
    {
        if (GameObject == null) return;
        _filter ??= GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        _renderer ??= GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (_sprite == null || _baseMaterial == null)
        {
            _renderer.Enabled = false;
            return;
        }
        _material ??= new Material(_baseMaterial) { Name = $"{GameObject.Name} sprite", Transparent = true, DoubleSided = true };
        _material.MainTexture = _sprite.Texture;
        _material.Color = _color;
        _renderer.Material = _material;
        _renderer.CastShadows = false;
        _renderer.Enabled = true;
        var size = Size;
        if (_quad != null && size == _size) return;
        _size = size;
        _quad ??= new Mesh { Name = "Sprite quad" };
        float hx = size.X / 2, hy = size.Y / 2;
        _quad.Vertices = new[] { new Vector3(-hx, -hy, 0), new Vector3(hx, -hy, 0), new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0) };
        _quad.UV = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) };
        _quad.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        _quad.Triangles = new[] { 0, 2, 1, 1, 2, 3 };
        _quad.RecalculateBounds();
        _filter.Mesh = _quad;
    }
}
