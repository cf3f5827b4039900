/*
 * Checks the tween manager of a world: single tweens, sequences, easing curves, killing, and reuse
 * of ended tweens. Most tests create a tween through Tweens, step the world by whole frames of
 * 1/60 s, then compare the value written by the setter with one worked out by hand. A duration in
 * seconds times 60 therefore gives the frame on which a tween ends. The allocation tests need
 * their delegates built and their lists grown before measuring starts, so the order of steps in
 * them matters.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Tests;

public class TweeningTests
{
    private const float DT = 1f / 60;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world and tween manager, with nothing left running from another.
    /// </summary>
    private readonly World _world = new(new ManualClock { AutoStep = 1.0 / 60 });
    private TweenManager Tweens => _world.Tweens;

    /// <summary>A float to tween, with its accessors cached the way game code keeps them.</summary>
    private sealed class Box
    {
        public float Value;
        public int Completions;
        /// <summary>
        /// The delegates are built once and kept. Tests that expect a tween to be reused, or
        /// nothing to be allocated, need the same instances passed each time, as a new capturing
        /// lambda would be a new object.
        /// </summary>
        public readonly Func<float> Get;
        public readonly Action<float> Set;
        public readonly Action Done;

        public Box(float v = 0)
        {
            Value = v;
            Get = () => Value;
            Set = x => Value = x;
            Done = () => Completions++;
        }
    }

    [Fact]
    public void LinearTweenReachesItsEndOnTheLastFrame()
    {
        var box = new Box();
        var t = Tweens.To(box.Get, box.Set, 6, 1).SetEase(Ease.Linear).OnComplete(box.Done);

        // Linear from 0 to 6 over 60 frames moves 0.1 per frame, so frame 30 gives 3. The loop
        // stops at 59 to show that the tween is still active just before its end.
        for (int frame = 1; frame < 60; frame++)
        {
            _world.Frame();
            Assert.Equal(6f * frame / 60, box.Value, 3);
            Assert.True(t.IsActive);
        }
        _world.Frame();
        // Compared without a tolerance: the end value must be hit exactly, not merely approached
        // by adding up steps.
        Assert.Equal(6f, box.Value);
        Assert.Equal(1, box.Completions);
        Assert.False(t.IsActive);

        // Further frames must neither repeat the completion nor leave the ended tween in the
        // active list.
        _world.RunFrames(5);
        Assert.Equal(1, box.Completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndCanBeChanged()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        var box = new Box();
        Tweens.To(box.Get, box.Set, 1, 1);
        _world.RunFrames(30);
        // Halfway through, OutQuad gives 1 - (1 - 0.5)² = 0.75, while linear would give 0.5.
        Assert.Equal(0.75f, box.Value, 3);

        Tweens.DefaultEase = Ease.Linear;
        var other = new Box();
        Tweens.To(other.Get, other.Set, 1, 1);
        _world.RunFrames(30);
        Assert.Equal(0.5f, other.Value, 3);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenStarts()
    {
        var box = new Box(0);
        // The delay of 0.5 s takes the first 30 frames. The start value is read after it, so the
        // tween runs from 4, not 0, and halfway stands at 4 + (10 - 4) * 0.5 = 7.
        Tweens.To(box.Get, box.Set, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        box.Value = 4; // changed after To(), before the tween starts

        _world.RunFrames(30);
        Assert.Equal(4f, box.Value); // still waiting out the delay
        _world.RunFrames(30);
        Assert.Equal(7f, box.Value, 3);
        _world.RunFrames(30);
        Assert.Equal(10f, box.Value);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void KillCompletesOnlyWhenAsked(bool complete, int expectedCompletions)
    {
        var box = new Box();
        var t = Tweens.To(box.Get, box.Set, 8, 1).OnComplete(box.Done);
        _world.RunFrames(10);
        float midway = box.Value;

        t.Kill(complete);
        // 10 + 70 frames are more than the 60 the tween needs, so a kill that failed to stop it
        // would show as a value of 8 and a completion.
        _world.RunFrames(70);

        Assert.Equal(complete ? 8f : midway, box.Value);
        Assert.Equal(expectedCompletions, box.Completions);
        Assert.False(t.IsActive);
        t.Kill(true); // an ended tween ignores further kills
        Assert.Equal(expectedCompletions, box.Completions);
    }

    [Fact]
    public void ZeroDurationAppliesAtTheNextAdvance()
    {
        var box = new Box(6);
        Tweens.To(box.Get, box.Set, 2, 0).OnComplete(box.Done);
        // Even with no duration To writes nothing itself; value and completion both wait for the
        // next frame.
        Assert.Equal(6f, box.Value);

        _world.Frame();
        Assert.Equal(2f, box.Value);
        Assert.Equal(1, box.Completions);
    }

    [Fact]
    public void CompletionCanStartTheNextTweenOfTheSameValue()
    {
        // The racer's pattern: every speed change is followed by a 3-second return to the top speed.
        var box = new Box(6);
        Tween? current = null;
        int changes = 0;
        void Change(float to, float seconds)
        {
            current?.Kill();
            changes++;
            // The callback clears current before it calls Change, so that Change does not kill the
            // very tween whose completion is still running.
            current = Tweens.To(box.Get, box.Set, to, seconds).OnComplete(() => { current = null; Change(6, 3); });
        }

        // Change 1 runs to 8 and ends on frame 60, where its callback starts change 2 back to 6.
        // That one ends on frame 240 and starts change 3, from 6 to 6, which is the one tween
        // still active.
        Change(8, 1);
        _world.RunFrames(60);
        Assert.Equal(8f, box.Value, 3);
        _world.RunFrames(180);
        Assert.Equal(6f, box.Value, 3);
        Assert.Equal(3, changes);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.NotNull(current);
        Assert.True(current!.IsActive);
    }

    [Fact]
    public void SequencePlaysInOrderWithJoinsIntervalsAndCallbacks()
    {
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        // Declared outside the loop because the callbacks capture it: each log entry then carries
        // the frame on which it was written.
        int frame = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(a.Get, a.Set, 1, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a@{frame}")))
            .Join(Tweens.To(b.Get, b.Set, 1, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add($"b@{frame}")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"call@{frame}"))
            .Append(Tweens.To(b.Get, b.Set, 3, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add($"done@{frame}"));

        // Join starts b together with a, so it adds no length: 0.5 + 0.25 + 0.5 = 1.25 s. In
        // frames, b ends at 15, a at 30, the interval at 45 and the last tween at 75.
        Assert.Equal(1.25f, seq.Duration, 4);
        for (frame = 1; frame <= 80; frame++)
        {
            _world.Frame();
            if (frame == 15)
            {
                Assert.Equal(0.5f, a.Value, 3); // both run from the start
                Assert.Equal(1f, b.Value);
            }
            if (frame == 45) Assert.Equal(1f, b.Value, 3); // interval over, the last tween starts from 1
            // 15 frames into the last tween's 30, b is halfway from 1 to 3.
            if (frame == 60) Assert.Equal(2f, b.Value, 3);
        }

        Assert.Equal(new[] { "b@15", "a@30", "call@45", "done@75" }, log);
        Assert.Equal(3f, b.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ScaleSequenceKilledByTargetEndsAtItsFinalScale()
    {
        // A button's click: shrink, bounce back, hold; a new press cuts it short at its end state.
        var button = new GameObject("Button");
        var tr = button.Transform;
        Tweens.Sequence()
            .Append(Tweens.ScaleTo(tr, new Vector3(0.85f), 0.0625f))
            .Append(Tweens.ScaleTo(tr, Vector3.One, 0.15625f))
            .Append(Tweens.ScaleTo(tr, Vector3.One, 0.09375f));
        // 3 frames are 0.05 s, less than the 0.0625 s of the first step, so the button is caught
        // while still shrinking.
        _world.RunFrames(3);
        Assert.True(tr.LocalScale.X < 1f);

        // The kill finds the sequence through the transform its tweens act on and counts it as
        // one, not three. Completing it must apply the last step's end scale, although that step
        // never started.
        Assert.Equal(1, Tweens.Kill(tr, complete: true));
        Assert.Equal(Vector3.One, tr.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);

        var press = Tweens.ScaleTo(tr, new Vector3(0.85f), 0.0625f);
        // 4 frames are about 0.067 s, just past the 0.0625 s of the press.
        _world.RunFrames(4);
        Assert.Equal(0.85f, tr.LocalScale.X, 4);
        Assert.False(press.IsActive);
    }

    [Fact]
    public void EndedTweenIsNotHandedToAnotherHolder()
    {
        var mine = new Box();
        var theirs = new Box();
        var stale = Tweens.To(mine.Get, mine.Set, 1, 0.1f);
        _world.RunFrames(10);
        Assert.False(stale.IsActive);

        var other = Tweens.To(theirs.Get, theirs.Set, 5, 1).SetEase(Ease.Linear);
        Assert.NotSame(stale, other);
        stale.Kill();
        // Calls on an ended handle must have no effect. If they reached the other tween, the 3 s
        // delay alone would keep theirs from arriving at 5 within the 60 frames.
        stale.SetEase(Ease.InBack).SetDelay(3).OnComplete(() => throw new InvalidOperationException());
        _world.RunFrames(60);

        Assert.Equal(5f, theirs.Value);
        Assert.False(stale.IsActive);
    }

    [Fact]
    public void SameValueReusesItsOwnEndedTween()
    {
        var box = new Box();
        var first = Tweens.To(box.Get, box.Set, 1, 0.1f);
        _world.RunFrames(10);

        // Same accessors as the ended tween, so the same object comes back. The old handle first
        // is therefore live again and now controls the new run.
        var second = Tweens.To(box.Get, box.Set, 2, 0.1f);
        Assert.Same(first, second);
        Assert.True(second.IsActive);
        _world.RunFrames(10);
        Assert.Equal(2f, box.Value);
    }

    [Fact]
    public void SteadySpeedChangesAllocateNothing()
    {
        var racers = Enumerable.Range(0, 6).Select(_ => new Box(6)).ToArray();
        var current = new Tween?[6];
        var onDone = new Action[6];
        for (int i = 0; i < 6; i++)
        {
            // A for loop has one shared variable, so each callback needs its own copy; otherwise
            // all six would see i as 6.
            int k = i;
            onDone[k] = () =>
            {
                current[k] = null;
                current[k] = Tweens.To(racers[k].Get, racers[k].Set, 6, 0.25f).OnComplete(onDone[k]);
            };
            current[k] = Tweens.To(racers[k].Get, racers[k].Set, 9, 0.25f).OnComplete(onDone[k]);
        }
        // 120 frames are 2 s, enough for each racer to go through several tweens of 0.25 s before
        // memory is measured.
        _world.RunFrames(120); // warm up: pools and lists reach their size

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++)
        {
            if (f % 40 == 0)
            {
                // A bump: kill the running change and start another.
                current[f % 6]!.Kill();
                // Kill without an argument does not run the completion, so the callback is called
                // by hand to start the next tween.
                onDone[f % 6]();
            }
            // Advances the tween manager directly, so that the rest of a world frame does not
            // count in the measurement.
            AdvanceOnly(DT);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(6, Tweens.ActiveCount);
        // The pool must stay bounded: at most two tweens per racer after 600 frames of churn.
        Assert.True(Tweens.PooledCount <= 12, $"{Tweens.PooledCount} pooled");
    }

    [Fact]
    public void A_float_reserved_ahead_is_tweened_killed_and_tweened_again_without_allocating()
    {
        float value = 0;
        // All three delegates are created before the measurement, since building them allocates.
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        Action done = () => Tweens.To(get, set, 3f, 0.1f);
        Tweens.Reserve(set, 3);
        Tweens.Reserve(set, 3); // asking again keeps the three
        Assert.Equal(3, Tweens.PooledCount);
        // One short tween first, as a game has run some before: the list of running tweens has its room.
        Tweens.To(get, set, 0f, 0.01f);
        // The tween lasts 0.01 s, under one frame, so it has ended here and is back in the pool,
        // which again holds three.
        _world.RunFrames(3);
        Assert.Equal(3, Tweens.PooledCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var first = Tweens.To(get, set, 1f, 0.5f);
        _world.RunFrames(3);
        first.Kill();
        // This tween takes 6 frames, then done starts another of 6 frames towards 3, so 30 frames
        // cover both. Three tweens are used in the measured part, and whole world frames are
        // included.
        Tweens.To(get, set, 2f, 0.1f).OnComplete(done);
        _world.RunFrames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3f, value);
    }

    private void AdvanceOnly(float dt) => Tweens.Advance(dt);

    [Fact]
    public void TweenOfADestroyedObjectStopsSilently()
    {
        var go = new GameObject("Holder");
        var holder = go.AddComponent<Holder>();
        int completions = 0;
        // The accessors are methods of the component, so the delegates' Target is the component
        // itself. Nothing else given to To ties the tween to the destroyed object.
        var t = Tweens.To(holder.GetValue, holder.SetValue, 10, 1).OnComplete(() => completions++);
        _world.RunFrames(10);

        GameObject.Destroy(go);
        // 80 frames in all would have finished the 1 s tween, so zero completions shows it was
        // dropped and not completed.
        _world.RunFrames(70);

        Assert.False(t.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    private sealed class Holder : Component
    {
        public float Value;
        public float GetValue() => Value;
        public void SetValue(float v) => Value = v;
    }

    [Fact]
    public void FailingSetterIsStoppedAndLogged()
    {
        var messages = new List<string>();
        // Log is static and shared beyond this test, so the sinks are saved here and put back in
        // the finally block even when an assertion fails.
        var sinks = Log.Sinks.ToArray();
        Log.SetSinks((_, m) => messages.Add(m));
        try
        {
            var t = Tweens.To(() => 0, _ => throw new InvalidOperationException("boom"), 1, 1);
            var box = new Box();
            // Runs beside the failing tween to show that one bad setter does not stop the others
            // from advancing.
            var fine = Tweens.To(box.Get, box.Set, 1, 0.5f);
            _world.RunFrames(40);

            Assert.False(t.IsActive);
            Assert.Equal(1f, box.Value);
            Assert.False(fine.IsActive);
            // Exactly one message over 40 frames: the tween is stopped at its first failure and
            // does not throw again each frame.
            Assert.Single(messages, m => m.Contains("boom"));
        }
        finally { Log.SetSinks(sinks); }
    }

    [Fact]
    public void SequenceRefusesTweensThatAlreadyRan()
    {
        var box = new Box();
        var running = Tweens.To(box.Get, box.Set, 1, 1);
        // One frame is enough to make the tween count as started, and a started tween can no
        // longer join a sequence.
        _world.Frame();
        var seq = Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(running));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));

        seq.AppendInterval(0.1f);
        // This frame starts the sequence itself, after which its content is closed to additions.
        _world.Frame();
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }

    [Fact]
    public void KillAllStopsEverything()
    {
        var a = new Box();
        var b = new Box();
        Tweens.To(a.Get, a.Set, 1, 1).OnComplete(a.Done);
        Tweens.Sequence().Append(Tweens.To(b.Get, b.Set, 1, 1).OnComplete(b.Done));

        // No frame has run yet, so the end values and completions below come from the kill alone,
        // including those of the tween nested in the sequence.
        Tweens.KillAll(complete: true);

        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
        Assert.Equal(1, a.Completions);
        Assert.Equal(1, b.Completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without any change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1));
        // Times outside 0 to 1 are treated as the nearest end.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        // Just before the end the curve must already be near 1, so that fixing the end value at 1
        // does not hide a visible jump.
        Assert.True(EaseFunctions.Evaluate(ease, 0.999f) > 0.9f);
    }

    /// <summary>
    /// The values follow from the formulas. InOutQuad at 0.25 is 2 * 0.25² = 0.125, OutCubic at 0.5
    /// is 1 - 0.5³ = 0.875, and OutSine at 0.5 is the sine of 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EaseValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InOutExpo)]
    public void A_tween_on_a_curve_that_misses_its_end_still_lands_on_its_target(Ease ease)
    {
        // The curve itself starts just above 0 or ends at 0.999.
        Assert.NotEqual(1f, EaseFunctions.Curve(ease, 1f));
        var box = new Box(2);
        Tweens.To(box.Get, box.Set, 6, 0.5f).SetEase(ease);
        _world.RunFrames(30);
        // Exact on purpose: a curve ending at 0.999 would leave 2 + 4 * 0.999 = 5.996, so the last
        // frame has to write the target itself.
        Assert.Equal(6f, box.Value);
    }

    [Fact]
    public void BackEasesOvershoot()
    {
        // Only the input time is limited to 0 to 1. The result may leave that range, and limiting
        // it too would flatten these curves.
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1);
    }

    [Fact]
    public void An_ended_sequence_is_reused_clean_by_the_next_one()
    {
        var a = new Box();
        var b = new Box();
        var first = Tweens.Sequence()
            .Append(Tweens.To(a.Get, a.Set, 1f, 0.1f))
            .AppendInterval(0.5f);
        // The sequence lasts 0.1 + 0.5 = 0.6 s, or 36 frames, so 60 are enough to end it.
        for (int i = 0; i < 60; i++) _world.Frame();
        Assert.False(first.IsActive);

        var second = Tweens.Sequence().Join(Tweens.To(b.Get, b.Set, 2f, 0.1f).SetEase(Ease.Linear));
        Assert.Same(first, second);
        // Join on an empty sequence starts at time 0. A length above 0.1 s would mean content of
        // the first use was still inside.
        Assert.Equal(0.1f, second.Duration, 4);
        // A marker value that the old tween, which ends at 1, would overwrite if it ran again.
        a.Value = 5f;
        for (int i = 0; i < 12; i++) _world.Frame();
        // Only the new content plays: the old tween of "a" is gone with the old use.
        Assert.Equal(5f, a.Value);
        Assert.Equal(2f, b.Value);
    }
}
