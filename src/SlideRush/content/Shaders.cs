/// <summary>Registers the game's shaders by the names materials look them up with.</summary>
public static class GameShaders
{
    public const string LIT = "SlideRush/Lit";
    public const string LIT_UNTEXTURED = "SlideRush/Lit (untextured)";
    public const string UNLIT = "SlideRush/Unlit";
    public const string WATER = "SlideRush/Water";
    public const string PARTICLE = "SlideRush/Particle";
    public const string SCREEN_COLOR_OVERLAY = "Custom/ScreenColorOverlay";
    public const string TRANSITION_BLUR = "prime[31]/Transitions/Blur";
    public const string TRANSITION_TEXTURE_WITH_ALPHA = "prime[31]/Transitions/Texture With Alpha";
    public const string UNLIT_TEXTURE = "Unlit/Unlit-Texture";

    /// <summary>Registers every shader from its GLSL files in <paramref name="shaderDir"/>; a missing file is an error that names it.</summary>
    public static void RegisterAll(string shaderDir)
    {
        string F(string file) => Path.Combine(shaderDir, file);
        // Most of the scene is coloured by material and vertices alone; its pixels then skip the texture read.
        Shader.Register(LIT, F("mesh.vs"), F("lit.fs")).Untextured = Shader.Register(LIT_UNTEXTURED, F("mesh.vs"), F("lit.fs"), "UNTEXTURED");
        Shader.Register(UNLIT, F("mesh.vs"), F("unlit.fs"));
        Shader.Register(WATER, F("mesh.vs"), F("water.fs"));
        Shader.Register(PARTICLE, F("mesh.vs"), F("particle.fs"));
        Shader.Register(SCREEN_COLOR_OVERLAY, F("screen.vs"), F("screen_color_overlay.fs"));
        Shader.Register(TRANSITION_BLUR, F("screen.vs"), F("blur.fs"));
        Shader.Register(TRANSITION_TEXTURE_WITH_ALPHA, F("screen.vs"), F("texture_with_alpha.fs"));
        Shader.Register(UNLIT_TEXTURE, F("mesh.vs"), F("unlit_texture.fs"));
        // A material built without a shader is lit like the rest of the scene.
        Material.DefaultShader = Shader.Find(LIT);
    }
}
