/// <summary>
/// Pins the order in which DataFolder.Resolve looks for the data folder. The option and the game's
/// own variable are used as given, while the XDG and HOME fallbacks get a folder of the game's own
/// beneath them. The environment comes in as a function, so the machine's real variables play no
/// part.
/// </summary>
public class DataFolderTests
{
    /// <summary>
    /// An empty string counts as not given at each step. A relative XDG_DATA_HOME is passed over in
    /// favour of HOME.
    /// </summary>
    [Theory]
    // option, SLIDERUSH_DATA_DIR, XDG_DATA_HOME, HOME, expected
    [InlineData("/opt/d", "/env/d", "/xdg", "/home/u", "/opt/d")]
    [InlineData(null, "/env/d", "/xdg", "/home/u", "/env/d")]
    [InlineData("", "/env/d", "/xdg", "/home/u", "/env/d")]
    [InlineData(null, "", "/xdg", "/home/u", "/xdg/SlideRush")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/SlideRush")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/SlideRush")]
    [InlineData(null, null, "", "/home/u", "/home/u/.local/share/SlideRush")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/SlideRush")]
    public void Resolution_order_on_linux(string? option, string? envDir, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            [DataFolder.ENV_VAR] = envDir,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        Assert.Equal(expected, DataFolder.Resolve(option, k => env.GetValueOrDefault(k), isLinux: true));
    }

    [Fact]
    public void A_relative_folder_is_made_absolute_from_the_working_folder()
    {
        string resolved = DataFolder.Resolve("saves", _ => null, isLinux: true);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), resolved);
    }
}
