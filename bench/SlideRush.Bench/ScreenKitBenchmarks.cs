using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace SlideRush.Bench;

/// <summary>
/// Frames of a screen whose digit-image numbers count and whose buttons bounce: the counting, the digit
/// layout and the press tweens must not allocate frame after frame.
/// </summary>
[MemoryDiagnoser]
public class ScreenKitBenchmarks
{
    private World _world = null!;
    private readonly List<NumberRunBitmapText> _counters = new();
    private readonly List<ZorirUvudButton> _buttons = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock { AutoStep = 1.0 / 60 }, seed: 1);
        var canvas = new GameObject("canvas", _world, rect: true);
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var holderTemplate = new GameObject("template", _world);
        holderTemplate.SetActive(false);
        var digits = DigitSprites.Digits;
        for (int i = 0; i < 4; i++)
        {
            var holder = canvas.CreateChild("number " + i, rect: true);
            holder.Transform.SetParent(holderTemplate.Transform, false);
            var sample = holder.CreateChild("digit", rect: true);
            sample.AddComponent<Image>();
            sample.SetActive(false);
            var number = holder.AddComponent<BitmapNumberUI>();
            number._digitCount = 6;
            number._numberImageSample = sample.GetComponent<Image>();
            number._numberSprites = digits;
            var run = holder.AddComponent<NumberRunBitmapText>();
            run._duration = 0.5f;
            var live = GameObject.Instantiate(holder, canvas.Transform);
            _counters.Add(live.GetComponent<NumberRunBitmapText>()!);

            var button = canvas.CreateChild("button " + i, rect: true);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            _buttons.Add(button.AddComponent<ZorirUvudButton>());
        }
        _world.RunFrames(60);
        // One round first, so pooled tweens and routine waits exist before measuring.
        Kick();
        _world.RunFrames(10);
        Kick();
        _world.RunFrames(10);
    }

    private void Kick()
    {
        for (int i = 0; i < _counters.Count; i++) _counters[i].Run(_counters[i].CurrentValue + 123_456);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].DoAnimation();
    }

    /// <summary>
    /// A frame of counting and bouncing. Every 20 frames, before a count ends, the numbers get a new target
    /// (the running count goes on toward it) and the buttons a click (a pooled sequence).
    /// </summary>
    [Benchmark]
    public void Frame()
    {
        if (++_frame % 20 == 0) Kick();
        _world.Frame();
    }
}
