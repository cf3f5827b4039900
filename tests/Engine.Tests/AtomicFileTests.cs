using Engine.Storage;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Links_planted_at_temporary_names_and_at_the_target_are_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep me");
        string target = Path.Combine(_dir, "report.json");
        // The old fixed temporary name, and the shape of the new ones.
        File.CreateSymbolicLink(target + ".tmp", victim);
        File.CreateSymbolicLink(target + AtomicFile.TEMP_MARK + "000000000000", victim);
        File.CreateSymbolicLink(target, victim);

        AtomicFile.Write(target, "{}"u8);

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("{}", File.ReadAllText(target));
        // The victim, the target and the two planted links: no temporary file is left behind.
        Assert.Equal(4, Directory.GetFiles(_dir).Length);
    }
}
