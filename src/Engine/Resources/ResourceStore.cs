using Engine.Core;

namespace Engine.Resources;

/// <summary>A text shipped with the game (configuration, level data), as text and as the file's bytes.</summary>
public sealed class TextAsset
{
    private byte[]? _bytes;
    private string? _text;

    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
    }

    /// <summary>A text kept as its file's bytes, so a reader can honour a byte-order mark itself.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }
    public string Text => _text ??= new StreamReader(new MemoryStream(_bytes!), System.Text.Encoding.UTF8, true).ReadToEnd();
    public byte[] Bytes => _bytes ??= System.Text.Encoding.UTF8.GetBytes(_text!);
}

/// <summary>A background load that completes on a later frame.</summary>
public sealed class ResourceRequest : IAsyncOperation
{
    private readonly World _world;
    private readonly string _path;
    private readonly int _readyFrame;
    private GameObject? _asset;
    private bool _done;

    internal ResourceRequest(World world, string path, int readyFrame)
    {
        _world = world;
        _path = path;
        _readyFrame = readyFrame;
    }

    public string Path => _path;

    /// <summary>Lets the request complete (it always may, unless held back).</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone
    {
        get
        {
            if (!_done && AllowSceneActivation && _world.Time.FrameCount >= _readyFrame)
            {
                _asset = _world.Resources.Load(_path);
                _done = true;
            }
            return _done;
        }
    }

    /// <summary>The loaded template; reading it before the load finished completes it at once.</summary>
    public GameObject? Asset
    {
        get
        {
            if (!_done)
            {
                _asset = _world.Resources.Load(_path);
                _done = true;
            }
            return _asset;
        }
    }
}

/// <summary>
/// Templates by resource path ("HomeUI", "Gameplay/Characters/NPC", ...): a builder makes the tree
/// the first time it is asked for, and the template is kept for every later load.
/// </summary>
public sealed class ResourceStore
{
    private readonly World _world;
    private readonly Dictionary<string, Func<GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<IEnumerable<GameObject?>>> _pieceBuilders = new(StringComparer.Ordinal);
    // Builds begun piece by piece and not yet finished.
    private readonly Dictionary<string, IEnumerator<GameObject?>> _building = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string>> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<byte[]>> _binaryTexts = new(StringComparer.Ordinal);
    // One table per asset type: a lookup names the type it wants and gets that type or nothing.
    private readonly Dictionary<Type, IAssetTable> _assets = new();
    // Copies made ahead, by path, with the template they were copied from: a copy of an older template is never handed out.
    private readonly Dictionary<string, (GameObject Template, Queue<GameObject> Copies)> _copiesAhead = new(StringComparer.Ordinal);

    private interface IAssetTable
    {
        bool Contains(string path);
    }

    private sealed class AssetTable<T> : IAssetTable where T : class
    {
        public readonly Dictionary<string, T> Items = new(StringComparer.Ordinal);
        public bool Contains(string path) => Items.ContainsKey(path);
    }

    internal ResourceStore(World world) { _world = world; }

    public void Register(string path, Func<GameObject> builder)
    {
        Forget(path);
        _builders[path] = builder;
    }

    /// <summary>
    /// A builder that works in pieces, so a large template can be built a few milliseconds a frame: it yields
    /// null after each piece and the finished template last. A load that finds the build unfinished does the
    /// rest at once; the template is the same either way.
    /// </summary>
    public void RegisterInPieces(string path, Func<IEnumerable<GameObject?>> builder)
    {
        Forget(path);
        _pieceBuilders[path] = builder;
    }

    private void Forget(string path)
    {
        _builders.Remove(path);
        _pieceBuilders.Remove(path);
        _templates.Remove(path);
        _copiesAhead.Remove(path);
        DropBuild(path);
    }

    private void DropBuild(string path)
    {
        if (_building.Remove(path, out var build)) build.Dispose();
    }

    public void RegisterText(string path, Func<string> loader)
    {
        _texts[path] = loader;
        _binaryTexts.Remove(path);
    }

    /// <summary>A text read as raw bytes each time it is loaded.</summary>
    public void RegisterText(string path, Func<byte[]> loader)
    {
        _binaryTexts[path] = loader;
        _texts.Remove(path);
    }

    /// <summary>Any other shared asset (clip, font, level set) by path, found again by <see cref="LoadAsset{T}"/> of the same type.</summary>
    public void RegisterAsset<T>(string path, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!_assets.TryGetValue(typeof(T), out var table)) _assets[typeof(T)] = table = new AssetTable<T>();
        ((AssetTable<T>)table).Items[path] = asset;
    }

    /// <summary>The asset registered at the path as a <typeparamref name="T"/>, or null (nothing there, or something of another type).</summary>
    public T? LoadAsset<T>(string path) where T : class =>
        _assets.TryGetValue(typeof(T), out var table) && ((AssetTable<T>)table).Items.TryGetValue(path, out var asset) ? asset : null;

    public bool Exists(string path)
    {
        if (_builders.ContainsKey(path) || _pieceBuilders.ContainsKey(path) || _texts.ContainsKey(path) || _binaryTexts.ContainsKey(path)) return true;
        foreach (var table in _assets.Values)
            if (table.Contains(path)) return true;
        return false;
    }

    /// <summary>The template at a path, or null when nothing is registered there.</summary>
    public GameObject? Load(string path)
    {
        if (_templates.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        if (_builders.TryGetValue(path, out var builder)) return Keep(path, builder());
        if (!_pieceBuilders.ContainsKey(path)) return null;
        while (!BuildPiece(path)) { }
        return _templates.TryGetValue(path, out t) ? t : null;
    }

    /// <summary>
    /// Yielded by a piece builder in place of null while a worker's result it needs is not there yet: a caller
    /// with room left in its frame would otherwise ask again at once, thousands of times a frame.
    /// </summary>
    public static readonly GameObject WAITING_ON_WORKER = GameObject.CreateTemplate("(waiting on a worker)");

    /// <summary>Whether the last <see cref="BuildPiece"/> did nothing but find its builder waiting on a worker.</summary>
    public bool PieceWaited { get; private set; }

    /// <summary>
    /// Does the next piece of the template's build (beginning it when none is under way) and tells whether the
    /// template is ready now: true as well for a template built already, or one with a builder of a single piece,
    /// which is built whole; true with nothing built for a path nothing is registered at. A piece that fails
    /// ends the build: the failure is thrown, and the next call begins again.
    /// </summary>
    public bool BuildPiece(string path)
    {
        PieceWaited = false;
        if (_templates.TryGetValue(path, out var t) && !t.IsDestroyed) return true;
        if (_builders.ContainsKey(path))
        {
            Load(path);
            return true;
        }
        if (!_pieceBuilders.TryGetValue(path, out var builder)) return true;
        if (!_building.TryGetValue(path, out var build)) _building[path] = build = builder().GetEnumerator();
        GameObject? made = null;
        try
        {
            if (build.MoveNext())
            {
                if (build.Current == null) return false;
                if (ReferenceEquals(build.Current, WAITING_ON_WORKER))
                {
                    PieceWaited = true;
                    return false;
                }
                made = build.Current;
            }
        }
        catch
        {
            DropBuild(path);
            throw;
        }
        DropBuild(path);
        if (made == null) throw new InvalidOperationException($"The builder of \"{path}\" finished without a template.");
        Keep(path, made);
        return true;
    }

    private GameObject Keep(string path, GameObject t)
    {
        if (!t.IsTemplate) throw new InvalidOperationException($"The builder of \"{path}\" made a live object, not a template.");
        _templates[path] = t;
        return t;
    }

    /// <summary>
    /// Forgets the template made at a path (its builder stays, so a later load makes it again) and hands it
    /// back, or null when none was made. Live copies of it are not touched.
    /// </summary>
    public GameObject? Unload(string path)
    {
        // A build under way would otherwise finish a template no one asked to keep.
        DropBuild(path);
        _copiesAhead.Remove(path);
        return _templates.Remove(path, out var t) && !t.IsDestroyed ? t : null;
    }

    /// <summary>
    /// Copies the template at the path now for a later <see cref="Instantiate"/> of it to take, so a frame with
    /// room pays for the copying and the frame that needs the object only for its Awake and OnEnable, which run
    /// when it is taken, in the same order as for a clone made then. Builds the template first if need be;
    /// false when nothing is registered there.
    /// </summary>
    public bool CopyAhead(string path)
    {
        var template = Load(path);
        if (template == null) return false;
        if (!_copiesAhead.TryGetValue(path, out var ahead) || ahead.Template != template)
            _copiesAhead[path] = ahead = (template, new Queue<GameObject>());
        ahead.Copies.Enqueue(Cloner.Copy(template));
        return true;
    }

    /// <summary>Copies made ahead of the template at the path and not taken yet.</summary>
    public int CopiesAhead(string path) =>
        _copiesAhead.TryGetValue(path, out var ahead) && ahead.Template == Load(path) ? ahead.Copies.Count : 0;

    /// <summary>
    /// A clone of the template at the path under the parent, as <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>
    /// makes one, taking a copy made ahead when there is one of this very template; null when nothing is registered there.
    /// </summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        var template = Load(path);
        if (template == null) return null;
        if (!_copiesAhead.TryGetValue(path, out var ahead)) return GameObject.Instantiate(template, parent);
        if (ahead.Template != template)
        {
            _copiesAhead.Remove(path);
            return GameObject.Instantiate(template, parent);
        }
        var copy = ahead.Copies.Dequeue();
        if (ahead.Copies.Count == 0) _copiesAhead.Remove(path);
        Cloner.Place(copy, template, parent, false, parent != null ? parent.GameObject.World : template.World ?? _world);
        return copy;
    }

    /// <summary>Lets go of every copy made ahead and not taken.</summary>
    public void DropCopiesAhead() => _copiesAhead.Clear();

    /// <summary>The component of type <typeparamref name="T"/> on the root of the template at the path, or null.</summary>
    public T? LoadTemplate<T>(string path) where T : Component => Load(path)?.GetComponent<T>();

    public TextAsset? LoadText(string path)
    {
        if (_binaryTexts.TryGetValue(path, out var bytes)) return new TextAsset(path, bytes());
        if (!_texts.TryGetValue(path, out var loader)) return null;
        return new TextAsset(path, loader());
    }

    /// <summary>Starts loading a template in the background; it completes on the next frame.</summary>
    public ResourceRequest LoadAsync(string path) => new(_world, path, _world.Time.FrameCount + 1);
}
