/// <summary>The few calls the launcher makes into the game and its backends.</summary>
internal static class GameBoot
{
    /// <summary>Keeps the log on after the game flow starts (it switches logging off otherwise).</summary>
    public static bool KeepLogging { get => GameFlow.KeepLogging; set => GameFlow.KeepLogging = value; }

    public static void LoadContent(World world, string assetsDir) => GameContent.Load(world, assetsDir);

    public static void CreateFirstScene(World world) => GameContent.CreateFirstScene(world);

    public static IGameHost OpenWindow(World world, LaunchOptions options, string assetsDir) => new WindowGameHost(world, assetsDir);
}
