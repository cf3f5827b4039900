using System.Runtime.CompilerServices;
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// The ad network each world talks to. The launcher attaches one before the first scene; a world without
/// one (most tests) gets no ad manager, so its interstitial continuations run at once.
/// </summary>
public static class AdNetworks
{
    private static readonly ConditionalWeakTable<World, IMobileAds> _byWorld = new();

    public static void Attach(World world, IMobileAds network) => _byWorld.AddOrUpdate(world, network);

    public static void Detach(World world) => _byWorld.Remove(world);

    public static IMobileAds? Of(World world) => _byWorld.TryGetValue(world, out var network) ? network : null;
}
