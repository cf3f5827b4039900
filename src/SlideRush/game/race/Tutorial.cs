using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The steps of a tutorial: a position per step and the list of steps.</summary>
public class TutorialData
{
    public List<Vector3> Positions = new();
    public List<int> Steps = new();
}

/// <summary>
/// The tutorial's reading code, made when the game is built: the reflection-based reader built its
/// metadata on the first tutorial, which cost the race's "GO" frame about 50 ms.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(TutorialData))]
internal partial class TutorialJson : JsonSerializerContext
{
}

/// <summary>Whatever runs a tutorial: highlights the object of each step.</summary>
public interface ITutorialDirector
{
    void HideHighlightObjects();
    void HighlightObjectIndex(int index);
    void RunRoutine(IEnumerator routine);
    void FinishTutorial();
}

/// <summary>Walks a director through the steps of a tutorial, one after another.</summary>
public class TutorialStep
{
    private readonly TutorialData _data;
    private readonly ITutorialDirector _director;
    private int _step;

    public TutorialStep(ITutorialDirector director, string text) : this(director, Read(text)) { }

    /// <summary>A tutorial over steps already read (<see cref="Read"/>); it does not change them.</summary>
    public TutorialStep(ITutorialDirector director, TutorialData data)
    {
        _director = director;
        _data = data;
        _step = 0;
    }

    /// <summary>
    /// Reads a tutorial's steps. The reader's code over the game's types is compiled on its first use, about
    /// 10 ms, so a tutorial shown in a moving frame has its steps read beforehand on a worker.
    /// </summary>
    public static TutorialData Read(string text)
    {
        var data = JsonSerializer.Deserialize(text, TutorialJson.Default.TutorialData) ?? new TutorialData();
        data.Positions ??= new List<Vector3>();
        data.Steps ??= new List<int>();
        return data;
    }

    public int CurrentStep => _step;

    public void Start() => _director.RunRoutine(Play());

    public Vector3 GetPositionByIndex(int index) => _data.Positions[index];

    public void FinishStep()
    {
        _director.HideHighlightObjects();
        _step++;
        if (_step < _data.Steps.Count) _director.RunRoutine(Play());
        else _director.FinishTutorial();
    }

    private IEnumerator Play()
    {
        yield return null;
        _director.HighlightObjectIndex(_step);
    }
}
