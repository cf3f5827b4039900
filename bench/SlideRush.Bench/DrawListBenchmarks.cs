using BenchmarkDotNet.Attributes;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;

namespace SlideRush.Bench;

/// <summary>
/// Collecting the draw list of a race frame of the real game, headless: level 1 with its racers, name
/// tags, coins, scenery and the play screen, past the countdown, steered by the built-in player. At most
/// 0.3 ms, and no allocation: the list and the builder's working lists are kept from frame to frame.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private string _folder = null!;
    private World _world = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _folder = Directory.CreateTempSubdirectory("sliderush-bench-drawlist-").FullName;
        _world = HeadlessHost.CreateWorld(1, Preferences.Open(Path.Combine(_folder, DataFolder.PREFERENCES_FILE)), 1_767_225_600);
        _world.Application.DataPath = _folder;
        GameContent.Load(_world, Path.Combine(AppContext.BaseDirectory, "assets"));
        _host = new HeadlessHost(_world);
        _world.InputSource = new AutoPlayer(_world, null, 1);
        GameContent.CreateFirstScene(_world);
        GameFlow.Instance.StartLevel = 1;
        for (int i = 0; i < 2000 && GameFlow.Instance.GameController == null; i++) _host.RunFrame();
        if (GameFlow.Instance.GameController == null) throw new InvalidOperationException("The race never started.");
        // Past the countdown and the start, with every racer under way.
        for (int i = 0; i < 420; i++) _host.RunFrame();
        var list = _world.Drawing.Build(_world);
        if (list.DrawCalls < 20) throw new InvalidOperationException($"A race frame draws {list.DrawCalls} times: not a race.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Close();
        _world.Preferences.Flush();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Cameras culled and sorted, the play screen and name tags laid out, text measured: one race frame's list.</summary>
    [Benchmark]
    public DrawList RaceFrameDrawList() => _world.Drawing.Build(_world);
}
