/*
 * Checks which shader a material draws with when its shader has an untextured variant, and that
 * registering a shader keeps its own defines and refuses malformed define names.
 */
using Engine.Rendering;

namespace Engine.Tests;

public class ShaderTests
{
    private static string Source()
    {
        string fs = Path.Combine(AppContext.BaseDirectory, "shader-tests.fs");
        File.WriteAllText(fs, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
        return fs;
    }

    [Theory]
    [InlineData(false, false, "lit")]
    [InlineData(true, false, "lit")]
    [InlineData(false, true, "plain")]
    [InlineData(true, true, "lit")]
    public void A_material_draws_with_its_shader_s_untextured_variant_only_while_it_has_no_texture(bool textured, bool variant, string expected)
    {
        var lit = Shader.Register("ShaderTests/lit", null, Source());
        var plain = Shader.Register("ShaderTests/plain", null, Source(), "PLAIN");
        // With null here an untextured material falls back to lit. With the variant set, a texture
        // still wins, so only the pair false, true gives plain.
        lit.Untextured = variant ? plain : null;
        var material = new Material(lit) { MainTexture = textured ? new Texture2D(1, 1) : null };

        Assert.Equal("ShaderTests/" + expected, material.EffectiveShader!.Name);
        Assert.Equal(new[] { "PLAIN" }, plain.Defines);
        Assert.Empty(lit.Defines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1ST")]
    [InlineData("TWO WORDS")]
    [InlineData("X\n#define Y")]
    [InlineData("X 1")]
    public void A_define_that_is_not_a_plain_name_is_refused(string define)
    {
        var e = Assert.Throws<ArgumentException>(() => Shader.Register("ShaderTests/bad", null, Source(), define));
        Assert.Contains("ShaderTests/bad", e.Message);
        // The throw alone is not enough: a refused registration must also leave no entry behind
        // under that name.
        Assert.Null(Shader.Find("ShaderTests/bad"));
    }
}
