/// <summary>What the launcher needs of a backend: run a frame, know when to stop, save a picture.</summary>
public interface IGameHost
{
    World World { get; }
    /// <summary>The window was closed or the game asked to quit.</summary>
    bool ShouldClose { get; }
    void RunFrame();
    /// <summary>How long the last frame waited for its turn on the display's cadence (none headless).</summary>
    double LastWaitMs => 0;
    /// <summary>How long the last frame spent readying drawing work ahead of time (none headless).</summary>
    double LastPrepareMs => 0;
    /// <summary>How long the last frame took to be shown once drawn (none headless).</summary>
    double LastShowMs => 0;
    /// <summary>Saves the last drawn frame as a PNG; throws when it cannot.</summary>
    void SaveScreenshot(string path);
    /// <summary>Tells the game it is closing and lets go of the window, once.</summary>
    void Close();
}

/// <summary>The headless backend behind the launcher's interface.</summary>
public sealed class HeadlessGameHost : IGameHost
{
    private readonly HeadlessHost _host;

    public HeadlessGameHost(World world) => _host = new HeadlessHost(world);

    public World World => _host.World;
    public bool ShouldClose => _host.ShouldClose;
    public void RunFrame() => _host.RunFrame();
    public void SaveScreenshot(string path) => throw new InvalidOperationException("A headless run draws nothing to save.");
    public void Close() => _host.Close();
}
