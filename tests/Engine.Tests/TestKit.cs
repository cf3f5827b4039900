using System.Collections;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Tests;

/// <summary>Small fixtures shared by the engine tests.</summary>
internal static class Kit
{
    public const double STEP = 1.0 / 60;

    /// <summary>A world whose every frame is exactly 1/60 s.</summary>
    public static World NewWorld(int? seed = null) => new(new ManualClock { AutoStep = STEP }, seed);
}

/// <summary>Collects log lines while alive; restores the previous sinks and switch after.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string>[] _old;
    private readonly bool _wasEnabled;
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public LogCapture()
    {
        _old = Log.Sinks.ToArray();
        _wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.SetSinks((l, m) => { lock (Lines) Lines.Add((l, m)); });
    }

    public IEnumerable<string> Of(LogLevel level) => Lines.Where(x => x.Level == level).Select(x => x.Message);

    public void Dispose()
    {
        Log.SetSinks(_old);
        Log.Enabled = _wasEnabled;
    }
}

/// <summary>Writes every lifecycle hook it receives into a shared journal, tagged with its label.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "p";

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTriggerEnter(Engine.Physics.Collider other) => Note("Trigger");
}

/// <summary>A component that only hosts routines.</summary>
internal sealed class Host : Component
{
}

/// <summary>Counts draws and lets a test run code at draw time.</summary>
internal sealed class FakeRenderer : IRenderer
{
    public int Draws;
    public Action? OnRender;

    public void Render(World world, DrawList list)
    {
        Draws++;
        OnRender?.Invoke();
    }
    public Texture2D? CaptureScreen(World world) => null;
}

internal static class RoutineKit
{
    /// <summary>A routine made from a list of steps: each action runs, then the given wait is yielded.</summary>
    public static IEnumerator Steps(params (Action Act, object? Wait)[] steps)
    {
        foreach (var (act, wait) in steps)
        {
            act();
            yield return wait;
        }
    }
}
