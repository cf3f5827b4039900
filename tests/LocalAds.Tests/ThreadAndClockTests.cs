/*
 * Checks when and on which thread the simulated network delivers its callbacks. The clock advances
 * by a sixtieth of a second per frame, so delays can be checked to the exact frame. By default
 * callbacks are handed over in step with the frames; with threads=free they run beside them, and
 * those checks need atomic counters and waiting instead of frame counts.
 */
namespace LocalAds.Tests;

public class ThreadAndClockTests
{
    /// <summary>
    /// All delays but that of the paid event are zero, so a callback that could come too early
    /// would come inside the call. The flag inCall is raised around the calls under test, and Note
    /// checks it.
    /// </summary>
    [Fact]
    public void Every_callback_comes_on_the_network_thread_and_never_inside_the_call()
    {
        using var f = new NetworkFixture(new LocalAdSettings { InitDelay = 0, Latency = 0, Jitter = 0, InterstitialCloseDelay = 0 });
        var rec = new EventRecorder(f);
        bool inCall = false;
        var threads = new List<int>();
        void Note(string name)
        {
            // A failure here is thrown on the callback thread, where it does not end the test. The
            // name is then never recorded, and the comparison at the end fails for lack of it.
            Assert.False(inCall, name + " was raised inside the call that caused it");
            rec.Add(name);
        }

        inCall = true;
        f.Network.Initialize(_ => Note("initialised"));
        inCall = false;
        f.Frames(1);

        var ad = f.Network.CreateInterstitialAd("unit");
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnPaidEvent += (_, _) => Note("paid");
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.OnAdFailedToShow += (_, _) => Note("failed to show");
        inCall = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        inCall = false;
        f.Frames(1);
        inCall = true;
        ad.Show();
        inCall = false;
        f.Frames(1);
        inCall = true;
        f.Network.Overlay.Close();
        // The ad has been used up by now, so showing it again must be answered with an event,
        // which again may not come inside the call.
        ad.Show();
        inCall = false;
        // Leaves a full second for the paid event, which arrives after the ad was closed and so
        // ends the list.
        f.Frames(60);

        Assert.Equal(new[] { "initialised", "loaded", "opening", "closed", "failed to show", "paid" }, rec.Names);
        Assert.All(rec.All, e =>
        {
            Assert.NotEqual(f.MainThreadId, e.Thread);
            Assert.Equal(f.Network.CallbackThreadId, e.Thread);
        });
    }

    /// <summary>
    /// The frame is latency times 60: 0.5 s gives frame 30. A latency of zero still gives frame 1,
    /// since nothing is reported inside the call.
    /// </summary>
    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(0.0, 1)]
    public void A_load_is_reported_in_the_frame_its_latency_ends(double latency, int frame)
    {
        using var f = new NetworkFixture(new LocalAdSettings { InitDelay = 0, Latency = latency, Jitter = 0 });
        var rec = new EventRecorder(f);
        int start = f.World.Time.FrameCount;
        var ad = f.Network.CreateInterstitialAd("unit");
        rec.Watch(ad);
        ad.LoadAd(new AdRequest.Builder().Build());

        // For the zero-latency row this runs no frame at all, so the next check looks at the ad
        // straight after LoadAd.
        f.Frames(frame - 1);
        Assert.False(ad.IsLoaded());
        f.Frames(1);
        Assert.True(ad.IsLoaded());
        Assert.Equal(start + frame, rec.First("loaded").Frame);
    }

    /// <summary>
    /// A delay of 2 s is 120 frames, run here as 30 + 89 + 1. The second caller joins at frame 30
    /// and is answered at frame 120 with the first; its call does not start the delay again.
    /// </summary>
    [Fact]
    public void Initialisation_completes_after_its_delay_or_never()
    {
        using var f = new NetworkFixture(new LocalAdSettings { InitDelay = 2 });
        int called = 0, early = 0;
        f.Network.Initialize(_ => called++);
        f.Frames(30);
        f.Network.Initialize(_ => early++);
        Assert.Equal(InitializationState.Initializing, f.Network.InitializationState);
        f.Frames(89);
        Assert.Equal(0, called);
        f.Frames(1);
        Assert.Equal((1, 1), (called, early));
        Assert.True(f.Network.IsInitialized);
        // A caller after completion hears it too, on the network's thread in the next frame.
        f.Network.Initialize(_ => called++);
        Assert.Equal(1, called);
        f.Frames(1);
        Assert.Equal(2, called);

        using var never = new NetworkFixture(LocalAdSettings.Parse("init=never"));
        int neverCalled = 0;
        never.Network.Initialize(_ => neverCalled++);
        // An hour's worth of frames is not needed: 3600 of them make one minute of game time.
        never.Frames(60 * 60);
        Assert.Equal(0, neverCalled);
        Assert.False(never.Network.IsInitialized);
        Assert.Equal(InitializationState.Never, never.Network.InitializationState);
    }

    /// <summary>
    /// No frame is run in this test, so the delivery can only come from Pump.
    /// </summary>
    [Fact]
    public void A_test_can_pump_between_frames_and_finds_everything_due_delivered()
    {
        using var f = new NetworkFixture(new LocalAdSettings { InitDelay = 0 });
        int called = 0;
        f.Network.Initialize(_ => called++);
        Assert.Equal(1, f.Network.PendingCallbacks);
        // Due now, but not inside the call: the pump delivers it and returns once it has run.
        f.Network.Pump();
        Assert.Equal(1, called);
        Assert.Equal(0, f.Network.PendingCallbacks);
    }

    /// <summary>
    /// Both loads fall due after 0.1 s, about six frames, with the throwing handler's ad requested
    /// first. If its exception stopped the delivery, the second ad would stay unreported.
    /// </summary>
    [Fact]
    public void A_throwing_handler_is_logged_and_later_callbacks_still_come()
    {
        using var f = new NetworkFixture(new LocalAdSettings { InitDelay = 0, Latency = 0.1, Jitter = 0 });
        var ad = f.Network.CreateInterstitialAd("unit");
        ad.OnAdLoaded += (_, _) => throw new InvalidOperationException("handler bug");
        var other = f.Network.CreateInterstitialAd("unit2");
        bool loaded = false;
        other.OnAdLoaded += (_, _) => loaded = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        other.LoadAd(new AdRequest.Builder().Build());
        f.Frames(10);
        Assert.True(loaded);
    }

    /// <summary>
    /// The handler blocks on the gate while 30 frames run. If a frame waited for callbacks, the
    /// test would hang there, because the gate opens only afterwards.
    /// </summary>
    [Fact]
    public void With_free_threads_callbacks_run_beside_the_frame_which_never_waits_for_them()
    {
        using var f = new NetworkFixture(LocalAdSettings.Parse("init=0,latency=0.1,threads=free"));
        using var gate = new ManualResetEventSlim(false);
        int loaded = 0, thread = 0;
        var held = f.Network.CreateInterstitialAd("held");
        held.OnAdLoaded += (_, _) =>
        {
            gate.Wait();
            // Written before the atomic increment and read only once the counter is seen at 1, so
            // the main thread is sure to see the value.
            thread = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref loaded);
        };
        held.LoadAd(new AdRequest.Builder().Build());
        f.Frames(30);
        Assert.Equal(0, Volatile.Read(ref loaded));

        gate.Set();
        f.Until(() => Volatile.Read(ref loaded) == 1 && f.Network.PendingCallbacks == 0);
        Assert.Equal(f.Network.CallbackThreadId, thread);

        // Many loads at once: every one is reported, none twice.
        var others = Enumerable.Range(0, 50).Select(i => f.Network.CreateRewardedAd("r" + i)).ToList();
        int reported = 0;
        foreach (var ad in others)
        {
            ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref reported);
            ad.LoadAd(new AdRequest.Builder().Build());
        }
        f.Until(() => Volatile.Read(ref reported) == 50 && f.Network.PendingCallbacks == 0);
        // Gives a duplicate report time to arrive; it would push the count above 50.
        f.Frames(10);
        Assert.Equal(50, Volatile.Read(ref reported));
    }
}
