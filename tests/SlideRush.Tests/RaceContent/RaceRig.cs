using Kelvane.Common;
using Kelvane.Common.UI;
using SlideRush.Tests.Content;

namespace SlideRush.Tests.RaceContent;

/// <summary>
/// The whole game, headless, with the real content: it plays from the home screen into a level and
/// steers with a finger on the screen, as a player would.
/// </summary>
internal sealed class PlayedRace : IDisposable
{
    public readonly ContentScene Scene = new();

    public World World => Scene.World;
    public GameplayController Race => World.FindFirst<GameplayController>() ?? throw new Xunit.Sdk.XunitException("no race is running");
    public GUser User => Race.UserPlayer;
    public float Width => World.Screen.Width;

    public void Dispose() => Scene.Dispose();

    /// <summary>From the home screen, with a tap on Play, into a running race of <paramref name="level"/>.</summary>
    public PlayedRace Play(int level)
    {
        var home = Scene.StartToHome();
        GameFlow.Instance.CurrentLevel = level;
        Scene.Tap(ContentScene.Child(home.GameObject, "PlayButton"));
        Assert.True(Scene.RunUntil(() => World.FindFirst<GameplayController>() is { IsPlaying: true }, 900), "the race never started: " + string.Join(" | ", Scene.Errors));
        Assert.Equal(level, Race.LevelMap!.Data.ID);
        return this;
    }

    /// <summary>Runs frames until the user's racer is at least <paramref name="distance"/> down the slide.</summary>
    public void SlideTo(float distance) =>
        Assert.True(Scene.RunUntil(() => User.CurrentDistance >= distance, 60 * 60), $"the racer never reached {distance} (at {User.CurrentDistance}, {User.State})");

    private Vector2 _finger;

    public void Press()
    {
        _finger = new Vector2(Width / 2f, World.Screen.Height * 0.3f);
        World.Input.SetPointer(_finger, true);
        World.Frame();
    }

    /// <summary>Moves the pressed finger sideways by a share of the screen width, evenly over some frames.</summary>
    public void Drag(float screenWidths, int frames)
    {
        float step = screenWidths * Width / frames;
        for (int i = 0; i < frames; i++)
        {
            _finger.X += step;
            World.Input.SetPointer(_finger, true);
            World.Frame();
        }
    }

    public void Release()
    {
        World.Input.SetPointer(_finger, false);
        World.Frame();
    }

    public T? Shown<T>() where T : UIController => Scene.Shown<T>();
}

/// <summary>
/// One level on its own: the real level and world templates and the real user racer, without the
/// screens, to put the racer anywhere on the slide and watch what its physics do.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public readonly ContentScene Scene = new(firstScene: false);
    public readonly GLevelMap Map;
    public readonly GUser Racer;
    public readonly RecordingRaceController Reports = new();

    public LevelRig(int level)
    {
        var r = World.Resources;
        var gameplay = GameObject.Instantiate(r.Load(GameplayController.PATH_GAMEPLAY)!);
        var levelObject = GameObject.Instantiate(r.Load(string.Format(GameplayController.PATH_LEVEL, level))!, gameplay.Transform);
        Map = levelObject.GetComponent<GLevelMap>()!;
        Map.Setup();
        Racer = GameObject.Instantiate(r.Load(GameplayController.PATH_USER)!).GetComponent<GUser>()!;
        Racer.RegisterEvents(Reports);
        World.Frame();
    }

    public World World => Scene.World;
    public float Length => Map.GetLength();
    public VertexPath Path => Map.Path.Path;

    public void Dispose() => Scene.Dispose();

    /// <summary>Puts the racer on the slide at full speed, just before <paramref name="distance"/>.</summary>
    public void SlideAt(float distance, float ratio = 0.5f)
    {
        Racer.Setup(new PlayerData("Rider", C.GameConfig.MaxSpeed), distance - 0.1f, Map.Path);
        Racer._changeSpeed?.Kill(false);
        Racer._changeSpeed = null;
        Racer._state = PlayerState.Sliding;
        Racer._speed = C.GameConfig.MaxSpeed;
        Racer._checkBack = false;
        Racer._hasControl = true;
        Racer._subRatioPath = ratio;
        Reports.Calls.Clear();
    }

    /// <summary>
    /// Leaves the slide over one edge at <paramref name="distance"/>, turns the flight by <paramref name="turn"/>
    /// degrees as a drag in the air would, and flies until the racer is down; the flight's seconds.
    /// </summary>
    public float Jump(float distance, int side, float turn, int maxFrames = 600)
    {
        SlideAt(distance, side > 0 ? 0f : 1f);
        World.Frame();
        Assert.Equal(PlayerState.Flying, Racer.State);
        Racer.MoveLeftRight(Steering.DragForTurn(turn));
        int frames = 0;
        while (Racer.State == PlayerState.Flying && frames < maxFrames)
        {
            World.Frame();
            frames++;
        }
        return frames / 60f;
    }
}

/// <summary>Records what a racer reports.</summary>
internal sealed class RecordingRaceController : IGameController
{
    public readonly List<string> Calls = new();
    public void OnFinishRoad(GCharacter character) => Calls.Add("Finish");
    public void OnGround(GCharacter character) => Calls.Add("Ground");
    public void CollectCoin(Vector3 itemPos) => Calls.Add("Coin");
    public void CollectItem(ItemBase item) => Calls.Add("Item");
}
