/*
 * Lets the autoplayer drive the headless game frame by frame and judges it by the touches in the
 * world's input and by what the race does. Tests outside a race compare the place of each new
 * touch with button rectangles read before the touch can change the screen. Race tests follow the
 * user's racer from frame to frame to find take-offs, landings and the distance kept from the
 * edges. The last test puts a small fake source behind the player to see which input is let
 * through.
 */
using Kelvane.Common.UI;

namespace SlideRush.Tests.Autoplay;

/// <summary>The built-in player over the real game, headless: it acts only through the pointer.</summary>
public class AutoPlayerTests
{
    /// <summary>
    /// An empty jump list for every level keeps the racer on the slide, which the finishing case of
    /// the result test relies on.
    /// </summary>
    private static readonly AutoPlayer.Settings NO_JUMPS = new() { Jumps = _ => Array.Empty<AutoPlayer.Jump>() };

    /// <summary>A jump off the calm start straight of level 1 with nothing below but the hill.</summary>
    private static readonly AutoPlayer.Settings FALL_OFF = new()
    {
        Jumps = level => level == 1 ? new[] { new AutoPlayer.Jump(30f, +1, 0f) } : Array.Empty<AutoPlayer.Jump>(),
        JumpChance = 1,
        Slop = 0,
    };

    /// <summary>
    /// True only in the frame in which the first touch begins, so a finger held down for several
    /// frames counts as one press. Without a new touch the position is the default and means
    /// nothing.
    /// </summary>
    private static bool Pressed(World world, out Vector2 at)
    {
        var input = world.Input;
        bool began = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
        at = began ? input.GetTouch(0).Position : default;
        return began;
    }

    /// <summary>
    /// Null when no object of that name is found or it has no rectangle, so callers also use it to
    /// ask whether the button is there.
    /// </summary>
    private static Rect? ButtonRect(World world, string name) =>
        world.Find(name)?.GetComponent<RectTransform>()?.ScreenRect;

    [Fact]
    public void It_taps_play_half_a_second_after_the_home_screen_can_be_used_and_the_race_begins()
    {
        using var game = new AutoplayGame(seed: 1);
        int usable = -1, pressed = -1;
        Vector2 at = default;
        Rect play = default;
        for (int f = 0; f < 600 && pressed < 0; f++)
        {
            game.Host.RunFrame();
            bool canUse = UIManager.Instance.IsUIInteractable && game.World.Find("PlayButton") != null;
            if (usable < 0 && canUse)
            {
                usable = f;
                // Kept from the first usable frame, because by the time the press is seen the tap
                // may already be changing the screen.
                play = ButtonRect(game.World, "PlayButton")!.Value;
            }
            if (Pressed(game.World, out at)) pressed = f;
        }

        Assert.True(usable >= 0, "the home screen never became usable");
        Assert.True(pressed >= 0, "no press");
        // Half a second is 30 frames at 60 a second; one frame less is allowed for where the count
        // starts, and ten more for a late tap.
        Assert.InRange(pressed - usable, 29, 40);
        Assert.True(play.Contains(at), $"pressed at {at}, the button is at {play}");
        game.RunUntil(() => game.Flow.CurrentState == GameFlow.GameState.Gameplay, 120, "the race state");
    }

    public static TheoryData<int, AutoPlayer.Settings, bool, string, int> ResultCases => new()
    {
        // start level, player, finished?, the button it must tap, the level of the following race
        { 3, NO_JUMPS, true, "NextButton", 4 },
        { 1, FALL_OFF, false, "RetryButton", 1 },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void After_a_race_it_taps_next_or_retry_and_the_following_race_runs(int level, AutoPlayer.Settings settings, bool finished, string button, int nextLevel)
    {
        using var game = new AutoplayGame(seed: 1, startLevel: level, settings: settings);
        var results = new List<RaceResult>();
        game.Flow.RaceEnded += results.Add;
        game.RunUntil(() => results.Count == 1, 6000, "the end of the first race");
        Assert.Equal(level, results[0].Level);
        Assert.Equal(finished, results[0].Finished);

        game.RunUntil(() => ButtonRect(game.World, button) != null, 300, $"the {button}");
        // Read before waiting for the press, since the tap can take the result screen and its
        // button away.
        var rect = ButtonRect(game.World, button)!.Value;
        Vector2 at = default;
        game.RunUntil(() => Pressed(game.World, out at), 300, $"a press after the race");
        Assert.True(rect.Contains(at), $"pressed at {at}, the {button} is at {rect}");

        game.RunUntil(() => game.Race?.IsPlaying == true, 600, "the following race");
        Assert.Equal(nextLevel, game.Race!.LevelMap!.Data.ID);
        // Still one result here means that the following race is running and has not already
        // ended.
        Assert.Single(results);
    }

    [Fact]
    public void Outside_a_race_it_presses_only_on_a_button_and_only_while_ui_input_is_on()
    {
        using var game = new AutoplayGame(seed: 2, settings: FALL_OFF with { JumpChance = 0.5 });
        var results = new List<RaceResult>();
        game.Flow.RaceEnded += results.Add;
        int presses = 0;
        for (int f = 0; f < 9000 && results.Count < 3; f++)
        {
            // What the player saw: the frame before its press.
            bool ui = UIManager.Instance.IsUIInteractable;
            bool racing = game.Race?.IsPlaying == true;
            // Buttons are collected before the frame runs, for the same reason as the UI flag: a
            // press handled in that frame may remove the very button it hit. Names with no button
            // on screen give null and drop out.
            var rects = AutoPlayer.BUTTONS.Select(b => ButtonRect(game.World, b)).Where(r => r != null).Select(r => r!.Value).ToList();
            game.Host.RunFrame();
            // Touches during a race are steering and may land anywhere, so only the others are
            // checked.
            if (racing || !Pressed(game.World, out var at)) continue;
            presses++;
            Assert.True(ui, $"pressed at frame {f} while UI input was off");
            Assert.True(rects.Any(r => r.Contains(at)), $"pressed at {at} on frame {f}, on no button");
        }
        Assert.Equal(3, results.Count);
        Assert.True(presses >= 3, $"{presses} presses for three races");
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>Every declared short cut, jumped exactly, comes down inside its landing stretch; otherwise the racer stays well on the slide.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void It_stays_on_the_slide_and_lands_every_designed_short_cut(int level)
    {
        var cuts = LevelSet.Shipped.Shape(level).ShortCuts;
        // A chance of 1 with no slop makes the player try its jumps without random error, so a
        // miss points to the level's shape or the jump data.
        using var game = new AutoplayGame(seed: 3, startLevel: level, settings: new AutoPlayer.Settings { JumpChance = 1, Slop = 0 });
        var results = new List<RaceResult>();
        game.Flow.RaceEnded += results.Add;
        game.RunUntil(() => game.Race?.IsPlaying == true, 600, "the race");
        var user = game.Race!.UserPlayer;

        var landings = new List<(float From, float To)>();
        var state = user.State;
        // Both extremes start at 0.5, the middle of the slide, so the later range checks can only
        // fail at their outer ends, 0.05 and 0.95.
        float takeOff = 0, lowest = 0.5f, highest = 0.5f;
        bool steered = false;
        for (int f = 0; f < 6000 && results.Count == 0; f++)
        {
            game.Host.RunFrame();
            steered |= game.Player!.FingerDown;
            // Here state still holds the previous frame's value, so a change from sliding to
            // flying marks the take-off and the change back marks the landing. It must be updated
            // last in the loop.
            if (state == PlayerState.Sliding && user.State == PlayerState.Flying) takeOff = user.CurrentDistance;
            if (state == PlayerState.Flying && user.State == PlayerState.Sliding) landings.Add((takeOff, user.CurrentDistance));
            // Once a jump counts as tried, sampling stops until its landing is recorded, so going
            // over the edge on purpose does not count as poor steering.
            if (user.State == PlayerState.Sliding && landings.Count == game.Player.JumpsTried)
            {
                lowest = MathF.Min(lowest, user._subRatioPath);
                highest = MathF.Max(highest, user._subRatioPath);
            }
            state = user.State;
        }

        Assert.True(results.Count == 1 && results[0].Finished, $"level {level} did not end at the finish");
        Assert.True(steered, "it never touched the screen in a whole race");
        // Out to the pads near the edges, never over them.
        Assert.InRange(lowest, 0.05f, 0.5f);
        Assert.InRange(highest, 0.5f, 0.95f);
        // A short cut can land beyond the next one's take-off; that one is then passed by, not tried.
        Assert.Equal(game.Player!.JumpsTried, landings.Count);
        // A level with short cuts must show at least one landing, and a level without them must
        // show none.
        Assert.Equal(cuts.Count > 0, landings.Count > 0);
        foreach (var (from, to) in landings)
        {
            // Landings carry no name, so each is matched to the short cut with the nearest
            // take-off and must then lie within 1.5 of it.
            var cut = cuts.MinBy(c => MathF.Abs(c.TakeOff - from));
            Assert.InRange(from, cut.TakeOff - 1.5f, cut.TakeOff + 1.5f);
            Assert.InRange(to, cut.LandFrom, cut.LandTo);
        }
        foreach (var cut in cuts)
        {
            bool jumped = landings.Any(l => MathF.Abs(l.From - cut.TakeOff) <= 1.5f);
            // A flight from 100 to 180, for example, excuses a short cut with its take-off at 150,
            // because the racer was in the air there.
            bool passedInTheAir = landings.Any(l => l.From < cut.TakeOff && l.To > cut.TakeOff);
            Assert.True(jumped || passedInTheAir, $"the short cut \"{cut.Name}\" at {cut.TakeOff} was neither jumped nor flown over");
        }
    }

    [Fact]
    public void Keys_of_the_wrapped_source_still_reach_the_game_while_the_pointer_is_its_own()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 }, seed: 1);
        var inner = new HeldKeyAndMouse();
        world.InputSource = new AutoPlayer(world, inner, seed: 1);
        world.Frame();
        Assert.True(inner.Polled);
        Assert.True(world.Input.GetKey(Key.Left));
        Assert.False(world.Input.PointerHeld, "the real mouse button must not reach the game during autoplay");
    }

    /// <summary>
    /// Holds a key and the pointer down on each poll. A pointer that reads as released can then
    /// only come from the autoplayer overriding it, while the key shows that the rest passes
    /// through.
    /// </summary>
    private sealed class HeldKeyAndMouse : IInputSource
    {
        public bool Polled;

        public void Poll(InputState input)
        {
            Polled = true;
            input.SetKey(Key.Left, true);
            input.SetPointer(new Vector2(10, 10), true);
        }
    }
}
