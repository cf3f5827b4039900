/*
 * Calls PrepareAhead over and over on a window's renderer until three newly registered shaders
 * have their programs, checking that no call compiles more than one.
 */
using Engine.Raylib.Rendering;
using Shader = Engine.Rendering.Shader;

namespace Engine.Raylib.Tests;

/// <summary>The renderer's work ahead of time, in a real window: how it spreads its pieces over frames.</summary>
[Collection(RaylibCollection.NAME)]
public class PrepareAheadWindowTests
{
    [DisplayFact]
    public void Each_shader_is_warmed_in_a_frame_of_its_own_however_much_room_there_is()
    {
        using var s = new WindowScene();
        var renderer = (RaylibRenderer)s.World.Renderer!;
        var unlit = WindowScene.Unlit();
        var ours = new[] { "A", "B", "C" }.Select(n => Shader.Find($"Test/Warm {n}") ?? Shader.Register($"Test/Warm {n}", unlit.VertexFile, unlit.FragmentFile, "WARM_" + n)).ToArray();
        // Counts all shaders this renderer owns, not just the three, so any other shader compiled
        // in the same call counts against the limit too.
        int Compiled() => Shader.All.Count(sh => sh.Handle is ShaderProgram p && p.Owner == renderer);

        for (int frames = 0; ours.Any(sh => sh.Handle is not ShaderProgram); frames++)
        {
            Assert.True(frames < 200, "the shaders were never warmed");
            int before = Compiled();
            // Each call stands for one frame, and its room is so large that time alone would not
            // hold back a second shader.
            renderer.PrepareAhead(1000);
            Assert.True(Compiled() - before <= 1, $"{Compiled() - before} shaders warmed in one frame");
        }
    }
}
