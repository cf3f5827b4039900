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
