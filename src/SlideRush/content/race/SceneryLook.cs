/// <summary>
/// What each scenery theme looks like: the hill's colours and the mix of things standing on it.
/// A meadow of pines and round trees, a sandy beach of rocks, palms and rock pools, a park of round
/// trees, bushes, flower beds and fences.
/// </summary>
public sealed record SceneryLook(
    Color Deep, Color Light, Color Worn, Color Foot,
    float Pines, float RoundTrees, float Bushes, float Rocks, float Pools, float Fences,
    Color Leaves, Color PineNeedles)
{
    public static readonly SceneryLook Meadow = new(
        RaceLook.GrassDeep, RaceLook.GrassLight, RaceLook.Dirt, RaceLook.Plain,
        Pines: 0.42f, RoundTrees: 0.28f, Bushes: 0.15f, Rocks: 0.08f, Pools: 0f, Fences: 0f,
        Leaves: UiKit.Hex("5cc34a"), PineNeedles: UiKit.Hex("2f9a52"));

    public static readonly SceneryLook Beach = new(
        UiKit.Hex("e3c77d"), UiKit.Hex("f6e6b4"), UiKit.Hex("cfae6a"), RaceLook.Plain,
        Pines: 0f, RoundTrees: 0.3f, Bushes: 0.12f, Rocks: 0.33f, Pools: 0.15f, Fences: 0f,
        Leaves: UiKit.Hex("8fd14f"), PineNeedles: UiKit.Hex("2f9a52"));

    public static readonly SceneryLook Park = new(
        UiKit.Hex("2f8f46"), UiKit.Hex("7cc95a"), UiKit.Hex("c9b98d"), RaceLook.Plain,
        Pines: 0.1f, RoundTrees: 0.35f, Bushes: 0.22f, Rocks: 0.03f, Pools: 0.05f, Fences: 0.15f,
        Leaves: UiKit.Hex("3fae4f"), PineNeedles: UiKit.Hex("24804a"));

    public static SceneryLook For(string theme) => theme switch
    {
        SceneryTheme.BEACH => Beach,
        SceneryTheme.PARK => Park,
        _ => Meadow,
    };
}
