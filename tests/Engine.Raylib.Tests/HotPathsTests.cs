using Engine.Core;
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

public class HotPathsTests
{
    [Fact]
    public async Task The_drawing_code_marked_hot_compiles_ahead_without_a_fault()
    {
        var assemblies = new[] { typeof(FramePacer).Assembly, typeof(World).Assembly };
        Assert.NotEmpty(assemblies.SelectMany(HotPaths.Marked));
        // A method the runtime cannot compile faults the task here, not on a worker no one watches.
        await HotPaths.CompileInBackground(assemblies).WaitAsync(TimeSpan.FromSeconds(30));
    }
}
