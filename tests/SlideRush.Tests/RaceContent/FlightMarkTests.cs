using SlideRush.Tests.Content;
namespace SlideRush.Tests.RaceContent;

/// <summary>The shadow and the landing marker of a flight, on the real levels.</summary>
public class FlightMarkTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flight_shows_its_shadow_and_a_marker_where_it_will_come_down(bool shortCut)
    {
        using var rig = new LevelRig(1);
        var marks = rig.Racer.GetComponent<FlightMarks>()!;
        var cut = LevelSet.Shipped.Shape(1).ShortCuts.Single();
        // The designed jump lands on the slide below; a leap off the start straight falls to the ground.
        float takeOff = shortCut ? cut.TakeOff : 20f;
        int side = shortCut ? cut.Side : 1;
        rig.SlideAt(takeOff, side > 0 ? 0f : 1f);
        rig.World.Frame();
        Assert.Equal(PlayerState.Flying, rig.Racer.State);
        if (shortCut) rig.Racer.MoveLeftRight(Steering.DragForTurn(cut.Turn));
        rig.World.RunFrames(4);

        Assert.True(marks.ShadowShown);
        Assert.True(marks.HasLanding);
        Assert.Equal(shortCut, marks.LandsOnSlide);
        var foreseen = marks.Landing;

        Assert.True(rig.World.RunUntil(() => rig.Racer.State != PlayerState.Flying, 600));
        var landed = rig.Racer.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(foreseen.X, foreseen.Z), new Vector2(landed.X, landed.Z)) < 0.8f,
            $"foreseen {foreseen}, came down at {landed}");
        Assert.Equal(shortCut ? PlayerState.Sliding : PlayerState.Dead, rig.Racer.State);
        rig.World.Frame();
        Assert.False(marks.ShadowShown);
        Assert.False(marks.HasLanding);
    }
}

/// <summary>The land around the slide follows the level's scenery theme.</summary>
public class SceneryThemeTests
{
    [Theory]
    [InlineData(1, "meadow")]
    [InlineData(2, "beach")]
    [InlineData(3, "park")]
    public void The_hill_wears_its_themes_colours(int level, string theme)
    {
        Assert.Equal(theme, LevelSet.Shipped.Shape(level).Theme);
        using var rig = new LevelRig(level);
        var hill = ContentScene.Child(rig.Map.GameObject, "Hill").GetComponent<MeshFilter>()!.Mesh!;
        // Near the slide the hill is its theme's ground, between its deep and light colours.
        float r = hill.Colors!.Average(c => c.R), g = hill.Colors!.Average(c => c.G);
        if (theme == "beach") Assert.True(r > g * 0.95f, $"sand is not sandy: r {r}, g {g}");
        else Assert.True(g > r * 1.2f, $"grass is not green: r {r}, g {g}");
    }
}
