/*
 * Draws two particle systems that share one material in a real window, then reads the picture and
 * the draw list. One red particle sits on the right and a column of 17000 green ones on the left,
 * so a mix-up of colours, places or buffers shows as the wrong colour in a half.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Color = Engine.Rendering.Color;
using Material = Engine.Rendering.Material;

namespace Engine.Raylib.Tests;

[Collection(RaylibCollection.NAME)]
public class ParticleWindowTests
{
    /// <summary>
    /// Start and end values are equal, so size and colour do not depend on a particle's age when
    /// the picture is taken.
    /// </summary>
    private static ParticleEmission Still(Color color, float size) => new()
    {
        LifeMin = 10f, LifeMax = 10f, SizeStart = size, SizeEnd = size, ColorStart = color, ColorEnd = color,
    };

    [DisplayFact]
    public void Particles_of_two_systems_sharing_a_material_show_where_they_are_in_their_own_colours()
    {
        using var s = new WindowScene();
        s.PerspectiveCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var material = new Material(WindowScene.Unlit()) { DoubleSided = true };
        ParticleSystem System(string name)
        {
            var ps = new GameObject(name).AddComponent<ParticleSystem>();
            ps.Material = material;
            // Room for all 17000 particles of the column at once.
            ps.Capacity = 20000;
            return ps;
        }
        var red = System("red");
        var green = System("green");
        red.Emit(new Vector3(2.5f, 0, 0), Still(new Color(1, 0, 0), 2f), 1);
        // More quads than one 16-bit buffer holds: the column is drawn whole, top to bottom.
        const int N = 17000;
        // Four corners each make 68000 vertices, past the 65536 a 16-bit index can name. Centres
        // climb from -4 to just under 4.
        for (int i = 0; i < N; i++) green.Emit(new Vector3(-2.5f, -4f + i * (8f / N), 0), Still(new Color(0, 1, 0), 1f), 1);

        var shot = s.Shoot();
        int half = shot.Width / 2;
        Assert.True(shot.Count(half, 0, shot.Width, shot.Height, c => Picture.Near(c, 255, 0, 0, 40)) > 100, "the red particle on the right");
        Assert.True(shot.Count(0, 0, half, shot.Height, c => Picture.Near(c, 0, 255, 0, 40)) > 300, "the green column on the left");
        Assert.Equal(0, shot.Count(0, 0, half, shot.Height, c => Picture.Near(c, 255, 0, 0, 40)));
        bool Green(int y) => shot.Count(0, y, half, y + 1, c => Picture.Near(c, 0, 255, 0, 40)) > 0;
        Assert.True(Green((int)(shot.Height * 0.3f)) && Green((int)(shot.Height * 0.7f)), "both ends of the column");
        var list = s.World.Drawing.List;
        // Sharing a material must put both systems into a single particle command.
        Assert.Single(list.Commands.ToArray(), c => c.Kind == DrawCommandKind.Particles);
    }
}
