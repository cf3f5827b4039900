/*
 * Builds small trees and compares what PrepareList.Collect finds in them with the exact lists
 * expected: meshes paired with their materials, textures and fonts. Each entry may appear only
 * once, at the place where the walk through the tree first meets it, so the order in which a test
 * adds children is part of what it checks. Collect only reads the tree, and no renderer is needed
 * to run these tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>What the engine collects of a tree for a renderer to get ready before the tree is first drawn.</summary>
public class PrepareListTests
{
    /// <summary>
    /// The font files must be copied next to the test assembly, or Font.Load has nothing to read.
    /// </summary>
    private static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "fonts");

    private static Mesh Triangle(string name) => new()
    {
        Name = name,
        Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        Triangles = new[] { 0, 1, 2 },
    };

    /// <summary>
    /// Calling it with no materials gives the renderer an empty array, not null; the "unpainted"
    /// case below depends on that.
    /// </summary>
    private static GameObject Drawn(GameObject parent, string name, Mesh mesh, params Material[] materials)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Materials = materials;
        return go;
    }

    [Fact]
    public void A_tree_gives_each_mesh_and_material_set_once_inactive_parts_included_in_drawing_order()
    {
        var world = Kit.NewWorld();
        var root = new GameObject("root", world);
        Mesh hull = Triangle("hull"), wheel = Triangle("wheel");
        // The cast tells the compiler which constructor the null is meant for.
        Material paint = new((Shader?)null) { Name = "paint" }, chrome = new((Shader?)null) { Name = "chrome" };
        Drawn(root, "hull", hull, paint);
        var spare = root.CreateChild("spare");
        // Switching off the parent makes the wheel below it inactive as well, yet it must be
        // listed, and in its normal place.
        spare.SetActive(false);
        Drawn(spare, "wheel", wheel, chrome);
        // The same mesh and materials again is the same first draw; with another material it is a second one.
        Drawn(root, "hull again", hull, paint);
        Drawn(root, "hull in chrome", hull, chrome);
        // A filter without a renderer, or a renderer without materials, draws nothing.
        root.CreateChild("bare").AddComponent<MeshFilter>().Mesh = Triangle("bare");
        Drawn(root, "unpainted", Triangle("unpainted"));

        var list = PrepareList.Collect(root);

        // Hull and chrome were each met before, but not together, so that pair is a third entry;
        // "hull again" repeats the first pair and adds none.
        Assert.Equal(new[] { ("hull", "paint"), ("wheel", "chrome"), ("hull", "chrome") },
            list.Meshes.Select(m => (m.Mesh.Name, m.Materials[0].Name)));
    }

    [Fact]
    public void A_mesh_s_plainer_versions_are_made_ready_with_its_materials()
    {
        var world = Kit.NewWorld();
        var root = new GameObject("root", world);
        Mesh coin = Triangle("coin"), far = Triangle("far coin"), farther = Triangle("farther coin");
        // The versions form a chain, coin to far to farther, and Collect has to follow it to the
        // end, not just one step.
        far.SetCoarser(farther, 30f);
        coin.SetCoarser(far, 10f);
        var gold = new Material((Shader?)null) { Name = "gold" };
        Drawn(root, "coin", coin, gold);
        // Already reached through the coin's chain. Without the check for repeats the list would
        // have five entries: three from the coin and two from here.
        Drawn(root, "far away coin", far, gold);

        var list = PrepareList.Collect(root);

        Assert.Equal(new[] { "coin", "far coin", "farther coin" }, list.Meshes.Select(m => m.Mesh.Name).ToArray());
        Assert.All(list.Meshes, m => Assert.Equal(new[] { gold }, m.Materials));
    }

    [Fact]
    public void Images_and_texts_give_their_textures_and_fonts_once_with_the_faces_a_font_falls_back_on()
    {
        var world = Kit.NewWorld();
        var root = new GameObject("screen", world, rect: true);
        var atlas = new Texture2D(4, 4) { Name = "atlas" };
        var photo = new Texture2D(2, 2) { Name = "photo" };
        var latin = Font.Load(Path.Combine(FontDir, "Quicksand-Bold.ttf"));
        var wide = Font.Load(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"));
        // The fallback puts wide in the list right after latin, so the later text that uses wide
        // directly adds nothing.
        latin.Fallback = wide;
        root.CreateChild("icon", rect: true).AddComponent<Image>().Sprite = new Sprite("icon", atlas);
        // A different sprite on the same atlas: textures are compared, not sprites.
        root.CreateChild("badge", rect: true).AddComponent<Image>().Sprite = new Sprite("badge", atlas);
        // An image without a sprite must add no entry, not even a null one.
        root.CreateChild("plain", rect: true).AddComponent<Image>();
        root.CreateChild("picture", rect: true).AddComponent<RawImage>().Texture = photo;
        root.CreateChild("title", rect: true).AddComponent<Text>().Font = latin;
        root.CreateChild("name", rect: true).AddComponent<Text>().Font = wide;
        root.CreateChild("label", rect: true).AddComponent<Text>();
        root.CreateChild("hint", rect: true).AddComponent<Text>();

        var list = PrepareList.Collect(root);

        Assert.Equal(new Texture[] { atlas, photo }, list.Textures);
        // null is the renderer's own default font, asked for once.
        Assert.Equal(new Font?[] { latin, wide, null }, list.Fonts);
        Assert.Empty(list.Meshes);
    }
}
