/// <summary>
/// Plays the start of the game with no window, from the first scene to a running race. The test
/// builds the world, loads the content, runs frames until the home is up, then reads the play
/// button's laid-out rectangle and clicks its centre through the world's input.
/// </summary>
public sealed class HeadlessGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-headless-").FullName;
    /// <summary>
    /// Log.Enabled is static and outlives the test, so its value is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly bool _logWasEnabled = Log.Enabled;

    public void Dispose()
    {
        Log.Enabled = _logWasEnabled;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Without_a_window_the_play_button_sits_where_it_would_and_a_click_on_it_starts_a_race()
    {
        var world = HeadlessHost.CreateWorld(seed: 1, Preferences.Open(Path.Combine(_dir, DataFolder.PREFERENCES_FILE)));
        GameContent.Load(world, Path.Combine(AppContext.BaseDirectory, "assets"));
        var host = new HeadlessHost(world);
        GameContent.CreateFirstScene(world);
        host.Run(120);
        Assert.Equal(GameFlow.GameState.Home, GameFlow.Instance.CurrentState);

        var rect = world.Find("PlayButton")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 0 && rect.Height > 0, $"laid out at {rect}");
        Assert.InRange(rect.Center.X, 0, world.Screen.Width);
        Assert.InRange(rect.Center.Y, 0, world.Screen.Height);

        // A click needs a frame with the pointer down before the release, hence the single frame
        // between the two calls.
        world.Input.SetPointer(rect.Center, true);
        host.RunFrame();
        world.Input.SetPointer(rect.Center, false);
        host.Run(60);
        Assert.Equal(GameFlow.GameState.Gameplay, GameFlow.Instance.CurrentState);
    }
}
