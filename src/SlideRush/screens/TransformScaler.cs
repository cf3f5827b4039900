/// <summary>Shrinks an element a little on very tall screens, once, when it starts.</summary>
public sealed class TransformScaler : Component
{
    public const float TALL_RATIO = 1.9f;
    public const float SCALE = 0.93f;

    protected override void Start()
    {
        var screen = World.Screen;
        // A window with no width yet has no ratio to judge.
        if (screen.Width <= 0) return;
        if ((float)screen.Height / screen.Width > TALL_RATIO) Transform.LocalScale *= SCALE;
    }
}
