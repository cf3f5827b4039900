using BenchmarkDotNet.Running;

namespace SlideRush.Bench;

public static class BenchMain
{
    /// <summary>"reference [frames]" runs the frame-rate comparison with a plain Raylib-cs program; anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "reference") return RaylibReference.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
