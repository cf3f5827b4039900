/// <summary>One piece of a slide, laid after the one before it.</summary>
/// <param name="Kind">A straight, an arc, or a drop (a steep straight).</param>
/// <param name="Length">Straights and drops: the length laid, in world units.</param>
/// <param name="Degrees">Arcs: the turn, positive to the right.</param>
/// <param name="Radius">Arcs: the radius of the turn.</param>
/// <param name="Drop">How far the piece falls from its start to its end.</param>
public readonly record struct SlidePiece(SlidePieceKind Kind, float Length, float Degrees, float Radius, float Drop);

public enum SlidePieceKind
{
    Straight = 0,
    Arc = 1,
    Drop = 2,
}

/// <summary>
/// A jump that a player can make on purpose: leave the slide over one edge at <see cref="TakeOff"/>,
/// turn the flight by <see cref="Turn"/> degrees (positive to the right) with a drag in the air, and
/// land on a lower stretch between <see cref="LandFrom"/> and <see cref="LandTo"/> along the slide.
/// </summary>
/// <param name="Side">+1 over the right edge (sub ratio 0), -1 over the left edge (sub ratio 1).</param>
public readonly record struct ShortCut(string Name, float TakeOff, int Side, float Turn, float LandFrom, float LandTo);

/// <summary>How a level's surroundings look: the kind of land and the seed that places its trees and rocks.</summary>
public readonly record struct SceneryTheme(string Theme, int Seed)
{
    public const string MEADOW = "meadow";
    public const string BEACH = "beach";
    public const string PARK = "park";
    public static readonly string[] ALL = { MEADOW, BEACH, PARK };
}

/// <summary>
/// One level file as read: the race's data (racers and items), the slide's pieces, the short cuts
/// and the scenery. A level made in code (a test's) may leave out everything but the race's data.
/// </summary>
public sealed class LevelFile
{
    private readonly LevelDataReader.Lines _lines;

    internal LevelFile(string source, LevelData data, IReadOnlyList<SlidePiece>? slide, IReadOnlyList<ShortCut> shortCuts,
        SceneryTheme scenery, LevelDataReader.Lines lines)
    {
        Source = source;
        Data = data;
        Slide = slide;
        ShortCuts = shortCuts;
        Scenery = scenery;
        _lines = lines;
    }

    /// <summary>The file's name, as errors give it.</summary>
    public string Source { get; }
    public LevelData Data { get; }
    /// <summary>The slide's pieces in order, or null when the file has none.</summary>
    public IReadOnlyList<SlidePiece>? Slide { get; }
    public IReadOnlyList<ShortCut> ShortCuts { get; }
    public SceneryTheme Scenery { get; }

    /// <summary>
    /// Checks every distance along the slide against its length, known once the slide is built:
    /// items and short cuts must lie on it.
    /// </summary>
    public void CheckDistances(float slideLength)
    {
        if (!float.IsFinite(slideLength) || slideLength <= 0f) return;
        var items = Data.Items!;
        for (int i = 0; i < items.Count; i++)
            Within($"Items[{i}].Position", items[i].Position, slideLength);
        for (int i = 0; i < ShortCuts.Count; i++)
        {
            var cut = ShortCuts[i];
            Within($"ShortCuts[{i}].TakeOff", cut.TakeOff, slideLength);
            Within($"ShortCuts[{i}].LandFrom", cut.LandFrom, slideLength);
            Within($"ShortCuts[{i}].LandTo", cut.LandTo, slideLength);
        }
    }

    private void Within(string field, float value, float length)
    {
        if (value < 0f || value > length)
            throw _lines.Error(field, $"{value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is off the slide, which runs from 0 to {length.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)}");
    }
}
