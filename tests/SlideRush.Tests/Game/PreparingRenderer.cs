namespace SlideRush.Tests.Game;

/// <summary>A renderer that draws nothing and remembers what it was asked to make ready to draw.</summary>
internal sealed class PreparingRenderer : IRenderer
{
    public readonly List<PrepareList> Prepared = new();
    public void Render(World world, DrawList list) { }
    public Texture2D? CaptureScreen(World world) => null;
    public void Prepare(PrepareList list) => Prepared.Add(list);
}
