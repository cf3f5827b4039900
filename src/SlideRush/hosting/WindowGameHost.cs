using Engine.Raylib;

/// <summary>The Raylib window behind the launcher's interface.</summary>
public sealed class WindowGameHost : IGameHost
{
    private readonly RaylibHost _host;
    private bool _closed;

    /// <summary>Opens the portrait window; the texts' default font is the game's body font.</summary>
    public WindowGameHost(World world, string assetsDir)
    {
        World = world;
        _host = new RaylibHost(world, new RaylibHostOptions
        {
            DefaultFontPath = Path.Combine(assetsDir, "fonts", UiKit.BODY_FONT),
            // Every face is rasterised while the window opens; one left for its first text costs that frame tens of milliseconds.
            Fonts = new[] { UiKit.DISPLAY_FONT, UiKit.ICON_FONT }.Select(f => Path.Combine(assetsDir, "fonts", f)).ToArray(),
            // Frames are drawn off-screen first and raylib multisamples only the window, so MSAA
            // would cost a few milliseconds a frame for nothing.
            Msaa = false,
        });
        try
        {
            _host.Open();
        }
        catch
        {
            _host.Dispose();
            throw;
        }
    }

    public World World { get; }
    public RaylibHost Raylib => _host;
    public bool ShouldClose => _host.ShouldClose;
    public void RunFrame() => _host.RunFrame();
    public void SaveScreenshot(string path) => _host.SaveScreenshot(path);

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            // Closing the window or quitting has told the game already; a frame limit has not.
            if (!_host.ShouldClose) World.Application.NotifyQuit();
        }
        finally
        {
            _host.Dispose();
        }
    }
}
