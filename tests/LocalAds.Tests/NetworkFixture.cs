using Engine.App;
using Engine.Core;

namespace LocalAds.Tests;

/// <summary>A headless world on a 1/60 s clock with a local ad network in it.</summary>
internal sealed class NetworkFixture : IDisposable
{
    public NetworkFixture(LocalAdSettings? settings = null, int seed = 1, bool online = true)
    {
        World = HeadlessHost.CreateWorld(seed: seed, startUnixSeconds: 1_767_225_600);
        World.Renderer = new NullRenderer();
        World.Application.InternetReachable = online;
        Network = new LocalAdNetwork(World, settings ?? new LocalAdSettings { Jitter = 0 }, seed);
    }

    public World World { get; }
    public LocalAdNetwork Network { get; }
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Frames(int n) => World.RunFrames(n);

    public void Seconds(double s) => World.RunFrames((int)Math.Ceiling(s * 60 - 1e-9));

    /// <summary>Runs frames until the condition holds; fails after a minute of game time.</summary>
    public int Until(Func<bool> done, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            World.Frame();
        }
        Assert.Fail("condition not met within " + maxFrames + " frames");
        return -1;
    }

    public void Initialize()
    {
        bool done = false;
        Network.Initialize(_ => done = true);
        Until(() => done);
    }

    public void Dispose() => Network.Dispose();
}
