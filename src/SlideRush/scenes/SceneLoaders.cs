namespace Kelvane.Common;

/// <summary>A background unload or load that is done on a later frame.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    private readonly World _world;
    private readonly int _doneFrame;

    internal SceneOperation(World world)
    {
        _world = world;
        _doneFrame = world.Time.FrameCount + 1;
    }

    public bool IsDone => _world.Time.FrameCount >= _doneFrame;
}

/// <summary>
/// Scenes are templates registered at "Scenes/NAME"; loading one adds an instance of it to the
/// scene, unloading destroys the roots made for it.
/// </summary>
internal static class SceneFiles
{
    private static readonly Dictionary<string, List<GameObject>> _loaded = new(StringComparer.Ordinal);

    public static string PathOf(string fileName) => "Scenes/" + fileName;

    public static void Add(string fileName, GameObject root)
    {
        if (!_loaded.TryGetValue(fileName, out var list)) _loaded[fileName] = list = new List<GameObject>();
        list.Add(root);
    }

    public static void DestroyAll(string fileName)
    {
        if (!_loaded.Remove(fileName, out var list)) return;
        foreach (var root in list) GameObject.Destroy(root);
    }
}

/// <summary>Adds a scene to the open ones, its activation held back until the old screen is covered.</summary>
public class SceneFileLoader : SceneLoader
{
    public string fileName = "";
    private ResourceRequest? _loadOperation;
    private bool _instantiated;

    public void PreLoad()
    {
        _loadOperation = World.Current.Resources.LoadAsync(SceneFiles.PathOf(fileName));
        _loadOperation.AllowSceneActivation = false;
    }

    public void PreLoadDone()
    {
        if (_loadOperation != null) _loadOperation.AllowSceneActivation = true;
    }

    public void Load() { }

    public bool IsFinished()
    {
        if (_loadOperation == null || !_loadOperation.IsDone) return false;
        if (!_instantiated)
        {
            _instantiated = true;
            var template = _loadOperation.Asset;
            if (template == null) Log.Error($"Scene \"{fileName}\" not found.");
            else SceneFiles.Add(fileName, GameObject.Instantiate(template));
        }
        return true;
    }

    public void ActiveScene() { }
}

public class UnloadSceneFileLoader : SceneLoader
{
    public string fileName = "";
    private SceneOperation? _loadOperation;

    public void PreLoad() { }
    public void PreLoadDone() { }

    public void Load()
    {
        SceneFiles.DestroyAll(fileName);
        _loadOperation = new SceneOperation(World.Current);
    }

    public bool IsFinished() => _loadOperation != null && _loadOperation.IsDone;

    // Assets are held by the templates that own them; there is nothing unused to free.
    public void ActiveScene() { }
}

/// <summary>Replaces the scene's objects by an instance of an object template.</summary>
public class SceneTemplateLoader : SceneLoader
{
    public string templatePath = "";
    private ResourceRequest? _loadRequest;

    public void PreLoad()
    {
        _loadRequest = World.Current.Resources.LoadAsync(templatePath);
        _loadRequest.AllowSceneActivation = false;
    }

    public void PreLoadDone()
    {
        if (_loadRequest == null) return;
        _loadRequest.AllowSceneActivation = true;
        var world = World.Current;
        world.UnloadScene();
        var template = _loadRequest.Asset;
        if (template == null)
        {
            Log.Error($"No template at \"{templatePath}\".");
            return;
        }
        GameObject.Instantiate(template).Name = "SceneRoot";
    }

    public void Load() { }

    public bool IsFinished() => _loadRequest != null && _loadRequest.IsDone;

    public void ActiveScene() { }
}

/// <summary>Replaces the scene's objects by one empty root carrying a component of type T.</summary>
public class SceneDefaultEmptyLoader<T> : SceneLoader where T : Component, new()
{
    private bool _isLoaded;
    private GameObject? _sceneObj;

    public void PreLoad()
    {
        _sceneObj = new GameObject("EmptySceneRoot");
        _sceneObj.SetActive(false);
        _sceneObj.AddComponent<T>();
        _isLoaded = true;
    }

    public void PreLoadDone()
    {
        var world = World.Current;
        foreach (var root in world.Roots.ToArray())
            if (root != _sceneObj && !root.IsPersistent) GameObject.DestroyImmediate(root);
        _sceneObj?.SetActive(true);
    }

    public void Load() { }

    public bool IsFinished() => _isLoaded;

    public void ActiveScene() { }
}
