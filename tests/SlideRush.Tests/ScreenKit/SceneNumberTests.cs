/*
 * Tests numbers drawn with sprite renderers in the world: the layout of sign, digits and time
 * symbol, their colour, and the quad behind a sprite. SceneNumber assembles a number under an
 * inactive parent and returns a clone of it, so the component wakes with its settings in place.
 * Tests then call ShowNumber and compare local positions, which are in world units at 100 pixels
 * each and relative to the digits' parent.
 */
namespace SlideRush.Tests.ScreenKit;

public class SceneNumberTests
{
    private static readonly Material SPRITE_MATERIAL = new((Shader?)null) { Name = "sprite" };

    private static SpriteRenderer Renderer(GameObject parent, string name, float width)
    {
        var go = parent.CreateChild(name);
        var r = go.AddComponent<SpriteRenderer>();
        // All renderers are given the same material on purpose; the last test relies on it to show
        // that each one still draws with its own copy.
        r.Material = SPRITE_MATERIAL;
        // 100 pixels a unit: a sprite of 100 x w pixels is w units wide.
        r.Sprite = new Sprite(name) { NativeSize = new Vector2(width * 100, 100) };
        return r;
    }

    /// <summary>A scene number: a root, the digits' parent under it, a sign and a digit sample in the parent.</summary>
    private static T SceneNumber<T>(float signWidth, float spacing, Action<T>? more = null) where T : BitmapNumber2, new()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var root = new GameObject("number", world);
        var digits = root.CreateChild("digits");
        var sign = Renderer(digits, "sign", signWidth);
        var sample = Renderer(digits, "digit", 0.5f);
        sample.GameObject.SetActive(false);
        var template = new GameObject("template", world);
        template.SetActive(false);
        // The move under the inactive template must come before AddComponent, or the number would
        // wake with no sprites, sample or digit count.
        root.Transform.SetParent(template.Transform);
        var number = root.AddComponent<T>();
        number._digitCount = 3;
        number._spacing = spacing;
        number._signImage = sign;
        number._numberImageSample = sample;
        var sprites = new Sprite[10];
        // The "1" is narrower than the others (0.3 units against 0.5), so a layout that assumed
        // equal widths would fail.
        for (int d = 0; d < 10; d++) sprites[d] = new Sprite($"d{d}") { NativeSize = new Vector2(d == 1 ? 30 : 50, 100) };
        number._numberSprites = sprites;
        // Runs before the cloning, so whatever it sets or adds is part of the copy.
        more?.Invoke(number);
        // The clone is made without the inactive parent, so it is active and wakes here.
        return GameObject.Instantiate(root).GetComponent<T>()!;
    }

    [Fact]
    public void Digits_are_laid_out_after_the_sign_and_centred_on_the_origin()
    {
        var number = SceneNumber<BitmapNumber2>(signWidth: 0.4f, spacing: 0.1f);
        number.ShowNumber(71);

        var sign = number._signImage!.Transform;
        var d0 = number._numberImages[0].Transform;
        var d1 = number._numberImages[1].Transform;
        // Sign 0.4 wide at 0.2; "7" 0.5 wide ends at 0.4 + 0.5 + 0.1 = 1.0; "1" 0.3 wide ends at 1.4.
        Assert.Equal(0.2f, sign.LocalPosition.X, 4);
        Assert.Equal(0.75f, d0.LocalPosition.X, 4);
        Assert.Equal(1.25f, d1.LocalPosition.X, 4);
        Assert.False(number._numberImages[2].GameObject.ActiveSelf);
        Assert.Equal(2, number._currentCount);
        // The row ends at 1.4, so its parent moves left by half of that to centre it on the
        // origin. The children keep positions measured from the row's left end.
        Assert.Equal(-0.7f, d0.Parent!.LocalPosition.X, 4);
        // The sign and every digit image (the hidden third still counts), without spacing.
        Assert.Equal(0.4f + 0.5f + 0.3f + 0.5f, number.GetWidth(), 4);
    }

    [Fact]
    public void The_alpha_reaches_the_sign_and_the_shown_digits_in_the_sign_colour()
    {
        var number = SceneNumber<BitmapNumber2>(0.4f, 0.1f);
        // A sign colour other than white shows where the digits' colour comes from: red, green and
        // blue from the sign, alpha from SetAlpha.
        number._signImage!.Color = new Color(1, 0.5f, 0, 1);
        number.ShowNumber(5);
        number.SetAlpha(0.25f);
        number.World.Frame();

        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), number._signImage.Color);
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), number._numberImages[0].Color);
    }

    [Fact]
    public void The_sprite_number_measures_unscaled_then_scales_and_places_its_time_symbol()
    {
        SpriteRenderer? symbol = null;
        var number = SceneNumber<BitmapNumberSprite>(0.4f, 0.1f, n =>
        {
            n._scale = 2f;
            // The symbol is made under the digits' parent, beside the sample, so that it is cloned
            // with the number and its position is measured in the same row.
            symbol = Renderer(n._numberImageSample!.Transform.Parent!.GameObject, "clock", 0.6f);
            n._timeSymbolImage = symbol;
        });
        number.ShowNumber(7, showTimeSymbol: true);

        var parent = number._numberImages[0].Transform.Parent!;
        // The scale is applied to the parent alone. Positions inside it stay unscaled, so the
        // clock is expected at 1.4 below, not at 2.8.
        Assert.Equal(new Vector3(2f), parent.LocalScale);
        // Read from the clone: the captured symbol variable still points at the inactive original.
        var clock = number._timeSymbolImage!;
        Assert.True(clock.GameObject.ActiveSelf);
        // Digits end at 0.4 + 0.5 + 0.1 = 1.0; the symbol sits after one more spacing.
        Assert.Equal(1.0f + 0.1f + 0.3f, clock.Transform.LocalPosition.X, 4);
        Assert.Equal(-0.03f, clock.Transform.LocalPosition.Y, 4);

        // Leaving the argument out must hide a symbol that an earlier call had shown.
        number.ShowNumber(7);
        Assert.False(clock.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sprite_renderer_draws_a_quad_of_its_sprite_in_its_own_material()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var a = Renderer(new GameObject("a", world), "s", 0.5f);
        var b = GameObject.Instantiate(a.GameObject).GetComponent<SpriteRenderer>()!;
        // Tinting the clone must not reach the original, which would turn red as well if the two
        // drew with one material.
        b.Color = Color.Red;

        var mesh = a.GetComponent<MeshFilter>()!.Mesh!;
        // 50 x 100 pixels at 100 pixels a unit make a flat quad of 0.5 x 1.
        Assert.Equal(new Vector3(0.5f, 1f, 0), mesh.Bounds.Size);
        Assert.NotSame(a.GetComponent<MeshRenderer>()!.Material, b.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(Color.White, a.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(Color.Red, b.GetComponent<MeshRenderer>()!.Material!.Color);
    }
}
