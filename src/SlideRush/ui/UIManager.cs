/*
 * Shows, covers and releases UI screens in layers. VisibleUIs holds the top group of each layer,
 * and HiddenData links it to the groups it covers, so showing with overlap pushes a group and
 * releasing its last screen pops back to the one below. A separate cache maps a short path to a
 * template and at most one instance; showing by path or preloading fills it, and a screen can be
 * cached without being in a group. The public calls that show, preload or release a screen first
 * run EnsureLayers, because the stacks are indexed by layer and must exist before use. Screens are
 * called back through UIActive, UIStart, UIRefresh, UIDeactive and UIRemoved while the stacks
 * change, which is why several loops walk a copied list.
 */
using System.Collections;

namespace Kelvane.Common.UI;

/// <summary>One template path in the screen cache.</summary>
public sealed class UICachedUnit
{
    /// <summary>
    /// Short path, the same string as the unit's key in cachedUIData, so the unit can be removed
    /// without searching for its key.
    /// </summary>
    public string template = "";
    /// <summary>
    /// Set by the asynchronous loads (PreloadUI, CheckAndLoadUI); a direct show fills asset
    /// instead. TemplateOf and InstancetiateUI look here first.
    /// </summary>
    public ResourceRequest? resourceRequest;
    public GameObject? instanceUI;
    public GameObject? asset;

    /// <summary>
    /// The reference can outlive the object, so a destroyed instance counts as none and the next
    /// show by path builds a new one.
    /// </summary>
    internal bool HasInstance => instanceUI != null && instanceUI.IsAlive;

    /// <summary>
    /// Leaves template in place, because callers still use it as the key to remove the unit from
    /// the cache afterwards.
    /// </summary>
    internal void Clear()
    {
        instanceUI = null;
        resourceRequest = null;
        asset = null;
    }
}

/// <summary>One node of a layer's stack: the screens shown together, and the group they cover.</summary>
public sealed class UIVisibleData
{
    /// <summary>
    /// In show order: the last entry is the one treated as on top and the one that receives the
    /// back key.
    /// </summary>
    public List<ActiveControllerData> ActiveControllers { get; } = new();
    /// <summary>
    /// The next group down, or null at the bottom of the layer.
    /// </summary>
    public UIVisibleData? HiddenData { get; set; }
    /// <summary>
    /// Picture the group is drawn over, if any; it goes back to the pool when the group empties.
    /// </summary>
    public RawImage? Background { get; set; }

    internal int IndexOf(UIController controller)
    {
        for (int i = 0; i < ActiveControllers.Count; i++)
            if (ActiveControllers[i].Controller == controller) return i;
        return -1;
    }
}

/// <summary>A shown screen, with what hides it while it is covered.</summary>
public sealed class ActiveControllerData
{
    public ActiveControllerData(UIController controller) { Controller = controller; }

    public UIController Controller { get; }
    /// <summary>
    /// Doubles as the "is covered" mark: set by DisableUI, cleared by ActiveUI. Setting it anywhere
    /// else would make ActiveUI act on a screen that was not hidden.
    /// </summary>
    public CanvasGroup? HiddenCanvas { get; set; }
    public GraphicRaycaster? Raycaster { get; set; }

    /// <summary>Hides the screen and stops its touches while something covers it.</summary>
    public void DisableUI()
    {
        if (HiddenCanvas == null)
            HiddenCanvas = Controller.GetComponent<CanvasGroup>() ?? Controller.AddComponent<CanvasGroup>();
        // The screen is hidden through its canvas group and its GameObject stays active, so
        // ReleaseUI can tell a covered screen (still active) from one switched off by other means
        // when it uncovers a group.
        HiddenCanvas.Alpha = 0f;
        HiddenCanvas.Interactable = false;
        HiddenCanvas.BlocksRaycasts = false;
        // Looked up once and kept for later covers; a screen without a raycaster is simply left
        // without one.
        Raycaster ??= Controller.GetComponent<GraphicRaycaster>();
        if (Raycaster != null) Raycaster.Enabled = false;
    }

    /// <summary>Undoes <see cref="DisableUI"/>; a screen that was never covered is left alone.</summary>
    public void ActiveUI()
    {
        if (HiddenCanvas == null) return;
        HiddenCanvas.Alpha = 1f;
        HiddenCanvas.Interactable = true;
        HiddenCanvas.BlocksRaycasts = true;
        HiddenCanvas = null;
        if (Raycaster != null) Raycaster.Enabled = true;
    }
}

/// <summary>
/// Owns every screen: loads templates by short path, caches one instance per path, keeps per layer a
/// stack of screen groups (a screen shown with overlap covers the group below until it goes), drives
/// the screens' lifecycle, refreshes the top groups every frame and routes the back key.
/// </summary>
public partial class UIManager : Component
{
    /// <summary>
    /// Layer numbers index both _UILayers and VisibleUIs.
    /// </summary>
    public const int UI_LAYER_NORMAL = 0;

    internal string _baseUIPath = "UI";
    internal Camera? _cameraUI;
    internal EventSystem? _eventSystem;
    /// <summary>
    /// Root transforms by layer number. A higher number counts as being in front: both the
    /// topmost-layer search and the back key start from the end.
    /// </summary>
    internal List<Transform> _UILayers = new();
    internal RectTransform? _gameRect;
    internal RectTransform? _leftSafeRect;
    internal RectTransform? _rightSafeRect;
    internal RectTransform? _topSafeRect;
    internal RectTransform? _bottomSafeRect;
    internal Material? _UnlitTextureColorMaterial;

    /// <summary>
    /// Keyed by the short path, not the full resource path, and case-sensitive through the ordinal
    /// comparer.
    /// </summary>
    internal Dictionary<string, UICachedUnit> cachedUIData = new(StringComparer.Ordinal);
    internal LinkedList<RawImage> poolOverlayBackgrounds = new();

    public static UIManager Instance { get; private set; } = null!;

    /// <summary>
    /// One element per layer, holding the top group only; covered groups are reached through
    /// HiddenData.
    /// </summary>
    public List<UIVisibleData> VisibleUIs { get; private set; } = new();

    public Camera CameraUI => _cameraUI!;
    public EventSystem EventSystem => _eventSystem!;
    public IReadOnlyList<Transform> UILayers => _UILayers;
    public RectTransform? GameRect => _gameRect;
    public RectTransform? LeftSafeRect => _leftSafeRect;
    public RectTransform? RightSafeRect => _rightSafeRect;
    public RectTransform? TopSafeRect => _topSafeRect;
    public RectTransform? BottomSafeRect => _bottomSafeRect;
    public string BaseUIPath => _baseUIPath;
    public Material? UnlitTextureColorMaterial => _UnlitTextureColorMaterial;

    /// <summary>
    /// False when there is no event system. The back key obeys this too, so
    /// SetUIInteractable(false) blocks both.
    /// </summary>
    public bool IsUIInteractable => _eventSystem != null && _eventSystem.GameObject.ActiveInHierarchy;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        // Set before EnsureLayers, which runs UIActive and UIStart on adopted screens; those may
        // look the manager up through Instance.
        Instance = this;
        VisibleUIs = new List<UIVisibleData>();
        EnsureLayers();
    }

    protected override void Start() => EnsureLayers();

    protected override void OnDestroy()
    {
        ReleaseAllUIInstances(UI_LAYER_NORMAL);
        // Cleared only if it still points here, so a manager that has since taken over keeps its
        // place.
        if (Instance == this) Instance = null!;
    }

    /// <summary>
    /// Gives every layer root its stack and adopts the screens already placed under it. Layers set
    /// after the component was created (a scene built in code) are picked up on first use.
    /// </summary>
    private void EnsureLayers()
    {
        // Starts at the number of stacks already made, so repeated calls cost almost nothing. With
        // one stack and three roots, it builds layers 1 and 2 and leaves 0 alone.
        for (int layer = VisibleUIs.Count; layer < _UILayers.Count; layer++)
        {
            var group = new UIVisibleData();
            // Added before any child is adopted, so VisibleUIs[layer] is already valid when the
            // screens' own callbacks run.
            VisibleUIs.Add(group);
            var root = _UILayers[layer];
            // Walks a copy, since a screen's start may add or remove children of the root.
            foreach (var child in root.Children.ToArray())
            {
                var controller = child.GameObject.GetComponent<UIController>();
                // Inactive children are left out of the stack; they join it only when something
                // shows them.
                if (controller == null || !child.GameObject.ActiveInHierarchy) continue;
                var data = new ActiveControllerData(controller);
                group.ActiveControllers.Add(data);
                EnableUI(data, layer);
                controller.UIStart();
            }
        }
    }

    /// <summary>
    /// With the default base path, "Shop" becomes "UI/Shop".
    /// </summary>
    public string GetUIPath(string uiTemplate) => string.Format("{0}/{1}", _baseUIPath, uiTemplate);

    // ---- showing ----------------------------------------------------------------------------

    public T ShowUIOnTop<T>(string path, int layer = UI_LAYER_NORMAL) where T : UIController
        => ShowUIOnTop<T>(path, false, layer);

    public T ShowUIOnTop<T>(string path, bool overlap, int layer = UI_LAYER_NORMAL) where T : UIController
        => ShowUIOnTop<T>(path, overlap, layer, null, null);

    /// <summary>
    /// The show every path-based call makes: with <paramref name="background"/> the new group (overlap only)
    /// is drawn over that captured picture, and <paramref name="onInstanceCreated"/> sees the screen before
    /// its start runs.
    /// </summary>
    private T ShowUIOnTop<T>(string path, bool overlap, int layer, RawImage? background, Action<T>? onInstanceCreated) where T : UIController
    {
        EnsureLayers();
        if (!cachedUIData.TryGetValue(path, out var unit))
        {
            unit = new UICachedUnit { template = path, asset = World.Resources.Load(GetUIPath(path)) };
            cachedUIData[path] = unit;
        }

        T? screen = unit.HasInstance ? unit.instanceUI!.GetComponent<T>() : null;

        // Must run before the new group is pushed, because it acts on whatever group is on top
        // now. The screen being shown is spared, since it is about to move into the new group.
        if (overlap) DisableTopGroup(layer, screen);

        // Stays null for a screen that is in no group: newly built, preloaded, or released without
        // being destroyed. This later decides whether UIStart runs.
        ActiveControllerData? existing = null;
        if (screen == null)
        {
            var template = TemplateOf(unit, GetUIPath(path))
                ?? throw new InvalidOperationException($"No screen template at \"{GetUIPath(path)}\".");
            var instance = GameObject.Instantiate(template);
            screen = instance.GetComponent<T>()
                ?? throw new InvalidOperationException($"The template at \"{GetUIPath(path)}\" has no {typeof(T).Name}.");
            unit.instanceUI = instance;
        }
        else existing = TakeEntry(layer, screen);

        // Comes after the old entry is taken out. If A is alone in a group over B and is shown
        // again with overlap, A's old group is now empty, PushGroup skips it, and the result is a
        // new group with A directly over B.
        if (overlap)
        {
            PushGroup(layer);
            if (background != null) AttachBackground(background, screen, VisibleUIs[layer]);
        }

        var layerRoot = _UILayers[layer];
        if (screen.Transform.Parent != layerRoot) Attach(screen, layerRoot, resetScale: false);
        screen.Transform.SetAsLastSibling();

        // A screen that was already in the stack is only moved and reactivated; its start does not
        // run a second time.
        bool needsStart = existing == null;
        // Reusing the entry matters for a covered screen: it carries the canvas group that
        // EnableUI needs to make the screen visible again.
        var entry = existing ?? new ActiveControllerData(screen);
        VisibleUIs[layer].ActiveControllers.Add(entry);
        // Preloaded screens and those released without destroying are kept inactive.
        if (!screen.GameObject.ActiveSelf) screen.GameObject.SetActive(true);
        EnableUI(entry, layer);
        // Runs after UIActive and before UIStart, and for a reused screen as well as a new one.
        onInstanceCreated?.Invoke(screen);
        if (needsStart) screen.UIStart();
        return screen;
    }

    public void ShowUIOnTop(GameObject? instanceUI, int layer = UI_LAYER_NORMAL) => ShowUIOnTop(instanceUI, false, layer);

    /// <summary>Shows an instance the caller holds; it must not be shown already.</summary>
    public void ShowUIOnTop(GameObject? instanceUI, bool overlap, int layer = UI_LAYER_NORMAL)
    {
        EnsureLayers();
        var controller = instanceUI != null && instanceUI.IsAlive ? instanceUI.GetComponent<UIController>() : null;
        if (overlap)
        {
            // With overlap the top group is covered and a new one opened even if there is no
            // controller to add; a later show without overlap then lands in that empty group.
            DisableTopGroup(layer, controller);
            PushGroup(layer);
        }
        if (controller == null) return;
        AddInstance(controller, layer, moveToTop: !overlap);
    }

    /// <summary>Adds an instance to the top group without covering anything.</summary>
    public void ShowUI(GameObject? instanceUI, bool showTop = true, int layer = UI_LAYER_NORMAL)
    {
        EnsureLayers();
        var controller = instanceUI != null && instanceUI.IsAlive ? instanceUI.GetComponent<UIController>() : null;
        if (controller == null) return;
        AddInstance(controller, layer, moveToTop: showTop);
    }

    private void AddInstance(UIController controller, int layer, bool moveToTop)
    {
        var layerRoot = _UILayers[layer];
        // An instance from the caller gets its scale reset to one, whereas a screen built from a
        // template keeps the template's scale.
        if (controller.Transform.Parent != layerRoot) Attach(controller, layerRoot, resetScale: true);
        if (moveToTop) controller.Transform.SetAsLastSibling();
        var entry = new ActiveControllerData(controller);
        // The entry goes last even when the sibling order is left alone, so the newest screen gets
        // the back key whether or not it is drawn in front.
        VisibleUIs[layer].ActiveControllers.Add(entry);
        if (!controller.GameObject.ActiveSelf) controller.GameObject.SetActive(true);
        EnableUI(entry, layer);
        controller.UIStart();
    }

    private void Attach(Component screen, Transform layerRoot, bool resetScale)
    {
        screen.Transform.SetParent(layerRoot, false);
        if (resetScale) screen.Transform.LocalScale = Vector3.One;
        StretchOver(screen.GameObject);
        var canvas = screen.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = _cameraUI;
        }
    }

    private static void StretchOver(GameObject obj)
    {
        var rt = obj.EnsureRectTransform();
        // Anchors on the parent's corners with zero offsets make the rect fill the parent at any
        // size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    private GameObject? TemplateOf(UICachedUnit unit, string fullPath)
    {
        // A show needs its template in this same call, so an unfinished request is bypassed with a
        // direct load. Once the request is done its asset is used, and null means nothing was
        // found.
        if (unit.resourceRequest != null && !unit.resourceRequest.IsDone) return World.Resources.Load(fullPath);
        if (unit.resourceRequest != null) return unit.resourceRequest.Asset;
        return unit.asset;
    }

    private void DisableTopGroup(int layer, UIController? except)
    {
        var top = VisibleUIs[layer].ActiveControllers;
        for (int i = 0; i < top.Count; i++)
            if (top[i].Controller != except && top[i].Controller.IsAlive) DisableUI(top[i]);
    }

    /// <summary>Opens a new top group over the highest group that holds screens.</summary>
    private void PushGroup(int layer)
    {
        // Empty groups are dropped from the chain, so the group that reappears later has screens
        // in it. If none has any, the new group becomes the bottom one.
        UIVisibleData? below = VisibleUIs[layer];
        while (below != null && below.ActiveControllers.Count == 0) below = below.HiddenData;
        VisibleUIs[layer] = new UIVisibleData { HiddenData = below };
    }

    /// <summary>Removes a screen's entry from its layer's stack and returns it, unlinking a covered group it leaves empty.</summary>
    private ActiveControllerData? TakeEntry(int layer, UIController screen)
    {
        // Trails one step behind the loop, because unlinking a group means changing the link of
        // the one above it.
        UIVisibleData? above = null;
        for (var group = VisibleUIs[layer]; group != null; above = group, group = group.HiddenData)
        {
            int i = group.IndexOf(screen);
            if (i < 0) continue;
            var entry = group.ActiveControllers[i];
            group.ActiveControllers.RemoveAt(i);
            // The top group stays even when emptied, since VisibleUIs[layer] must keep a group;
            // the caller refills it or pushes over it.
            if (above != null && group.ActiveControllers.Count == 0) above.HiddenData = group.HiddenData;
            return entry;
        }
        return null;
    }

    private static void EnableUI(ActiveControllerData data, int layer)
    {
        // UIActive runs while a covered screen is still hidden, so what it changes is in place
        // before the screen appears. DisableUI mirrors this by hiding first and notifying after.
        data.Controller.UIActive(layer);
        data.ActiveUI();
    }

    private static void DisableUI(ActiveControllerData data)
    {
        data.DisableUI();
        data.Controller.UIDeactive();
    }

    // ---- releasing --------------------------------------------------------------------------

    public void ReleaseUI(UIController? controller, bool destroy)
    {
        if (controller == null) return;
        EnsureLayers();
        // The search covers only the layer the controller reports. If it is in no group there, it
        // is destroyed on request, without UIRemoved.
        int layer = controller.UILayer;
        if (layer < 0 || layer >= VisibleUIs.Count)
        {
            if (destroy) GameObject.DestroyImmediate(controller.GameObject);
            return;
        }

        UIVisibleData? above = null;
        UIVisibleData? group = VisibleUIs[layer];
        int index = -1;
        for (; group != null; above = group, group = group.HiddenData)
        {
            index = group.IndexOf(controller);
            if (index >= 0) break;
        }

        if (group == null)
        {
            if (destroy) GameObject.DestroyImmediate(controller.GameObject);
            return;
        }

        // Taken out before UIRemoved is called, so queries made from that callback already see the
        // screen as gone.
        group.ActiveControllers.RemoveAt(index);
        bool empty = group.ActiveControllers.Count == 0;
        if (above != null && empty) above.HiddenData = group.HiddenData;
        if (group.Background != null && empty) ReturnBackground(group, layer);

        if (destroy)
        {
            controller.UIRemoved();
            // Must forget the instance as well, or the cache would keep a unit for a destroyed
            // screen.
            var unit = FindCachedUnit(controller);
            if (unit != null)
            {
                unit.Clear();
                cachedUIData.Remove(unit.template);
            }
            GameObject.DestroyImmediate(controller.GameObject);
        }
        else
        {
            // The cached unit keeps this inactive instance, so the next show by path reuses it and
            // runs UIStart again.
            controller.GameObject.SetActive(false);
            controller.UIRemoved();
        }

        // Only emptying the top group uncovers anything. Releasing a dialog that is alone over a
        // menu brings the menu back; releasing the menu underneath just unlinks its group.
        if (group == VisibleUIs[layer] && empty && group.HiddenData != null)
        {
            var below = group.HiddenData;
            VisibleUIs[layer] = below;
            // A copy, because UIActive may show or release screens and so change the list.
            foreach (var entry in below.ActiveControllers.ToArray())
                if (entry.Controller.IsAlive && entry.Controller.GameObject.ActiveInHierarchy) EnableUI(entry, layer);
        }
    }

    public void ReleaseAllUIInstances(int layer = UI_LAYER_NORMAL)
    {
        if (layer < 0 || layer >= VisibleUIs.Count) return;
        // Covered groups are released as well, and none is reactivated on the way, since the whole
        // layer is going.
        for (var group = VisibleUIs[layer]; group != null; group = group.HiddenData)
        {
            if (group.Background != null) ReturnBackground(group, layer);
            foreach (var entry in group.ActiveControllers.ToArray())
            {
                var controller = entry.Controller;
                if (!controller.IsAlive) continue;
                controller.UIRemoved();
                var unit = FindCachedUnit(controller);
                if (unit != null)
                {
                    unit.Clear();
                    cachedUIData.Remove(unit.template);
                }
                GameObject.DestroyImmediate(controller.GameObject);
            }
            group.ActiveControllers.Clear();
        }
        VisibleUIs[layer] = new UIVisibleData();
    }

    private void ReturnBackground(UIVisibleData group, int layer)
    {
        var bg = group.Background!;
        // Detached first, so the group no longer refers to a picture that the pool may hand out
        // again; a destroyed one is not pooled.
        group.Background = null;
        if (!bg.IsAlive) return;
        StoreBackgroundToPool(bg, layer);
    }

    private UICachedUnit? FindCachedUnit(UIController controller)
    {
        // Matches by instance, because the controller alone does not give its path. Null means the
        // screen did not come from the cache.
        foreach (var unit in cachedUIData.Values)
            if (unit.instanceUI != null && unit.instanceUI == controller.GameObject) return unit;
        return null;
    }

    // ---- cache and background loads ---------------------------------------------------------

    public void PreloadUI(string path, bool createInstance = false)
    {
        EnsureLayers();
        if (!cachedUIData.TryGetValue(path, out var unit))
        {
            unit = new UICachedUnit { template = path, resourceRequest = World.Resources.LoadAsync(GetUIPath(path)) };
            cachedUIData[path] = unit;
        }
        if (createInstance && !unit.HasInstance) StartCoroutine(InstancetiateUI(unit, UI_LAYER_NORMAL));
    }

    public bool IsUILoaded(string path, bool creatInstance = false)
    {
        // Without creatInstance, true means only that the path has a cache entry; its request may
        // still be running.
        if (!cachedUIData.TryGetValue(path, out var unit)) return false;
        return !creatInstance || unit.HasInstance;
    }

    public GameObject? GetLoadedUI(string path)
        => cachedUIData.TryGetValue(path, out var unit) && unit.HasInstance ? unit.instanceUI : null;

    public bool CheckAndLoadUI(string path, bool loadIfNotExist)
    {
        EnsureLayers();
        if (!cachedUIData.TryGetValue(path, out var unit))
        {
            if (!loadIfNotExist) return false;
            unit = new UICachedUnit { template = path, resourceRequest = World.Resources.LoadAsync(GetUIPath(path)) };
            cachedUIData[path] = unit;
        }
        // True only when an instance already exists. Otherwise, if loading is allowed, a coroutine
        // builds one over later frames and this call returns false.
        if (unit.HasInstance) return true;
        if (!loadIfNotExist) return false;
        StartCoroutine(InstancetiateUI(unit, UI_LAYER_NORMAL));
        return false;
    }

    private IEnumerator InstancetiateUI(UICachedUnit cached, int layer)
    {
        // Held locally, so clearing the unit during the wait does not disturb the loop.
        var request = cached.resourceRequest;
        if (request != null)
            while (!request.IsDone) yield return null;
        var template = request != null ? request.Asset : cached.asset;
        if (template == null)
        {
            Log.Error($"No screen template at \"{GetUIPath(cached.template)}\".");
            yield break;
        }
        var instance = GameObject.Instantiate(template);
        instance.SetActive(false);
        // Parked inactive under the given layer's root, which both callers set to the normal one;
        // a show on another layer moves it.
        instance.Transform.SetParent(_UILayers[layer], false);
        StretchOver(instance);
        // A screen loaded ahead of its show is also made ready to draw, so its first frame costs a normal one.
        World.PrepareToDraw(instance);
        yield return null;
        // HasInstance turns true only here, a frame after the instance was prepared.
        cached.instanceUI = instance;
    }

    /// <summary>Releases the listed screens one a frame, then empties the whole cache.</summary>
    public IEnumerator CleanCachedUIInstances(IEnumerable<string> uiPaths)
    {
        foreach (var path in uiPaths)
        {
            if (cachedUIData.TryGetValue(path, out var unit) && unit.HasInstance)
            {
                ReleaseUI(unit.instanceUI!.GetComponent<UIController>(), true);
                yield return null;
            }
            // Looked up again because ReleaseUI removes the unit only for a screen it found in a
            // group. One that was merely preloaded is destroyed but leaves its unit behind, and an
            // instance without a controller is not touched by ReleaseUI, so it is destroyed here.
            if (cachedUIData.TryGetValue(path, out unit))
            {
                if (unit.HasInstance) GameObject.Destroy(unit.instanceUI);
                unit.Clear();
                cachedUIData.Remove(path);
            }
        }
        cachedUIData.Clear();
    }

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>The highest layer whose root is active and whose top group has screens, or -1.</summary>
    private int TopmostShownLayer()
    {
        // The queries do not call EnsureLayers, so there may be more roots than stacks; the
        // smaller count keeps both lookups in range.
        for (int layer = Math.Min(VisibleUIs.Count, _UILayers.Count) - 1; layer >= 0; layer--)
            if (_UILayers[layer].GameObject.ActiveInHierarchy && VisibleUIs[layer].ActiveControllers.Count > 0) return layer;
        return -1;
    }

    /// <summary>
    /// Null for a layer out of range; comparing the resulting null index with &gt;= 0 gives false,
    /// so callers need no extra check.
    /// </summary>
    private UIVisibleData? TopGroupOf(UIController controller)
        => controller.UILayer >= 0 && controller.UILayer < VisibleUIs.Count ? VisibleUIs[controller.UILayer] : null;

    public bool IsVisible(UIController? controller)
    {
        if (controller == null || !controller.IsAlive) return false;
        int top = TopmostShownLayer();
        // Only the topmost layer with screens counts as visible. With a HUD on layer 0 and a popup
        // on layer 1, IsVisible is false for the HUD while IsActive is true.
        if (top < 0 || controller.Transform.Parent != _UILayers[top]) return false;
        return TopGroupOf(controller)?.IndexOf(controller) >= 0;
    }

    public bool IsVisibleOnTop(UIController? controller)
    {
        if (controller == null || !controller.IsAlive) return false;
        int top = TopmostShownLayer();
        if (top < 0 || controller.Transform.Parent != _UILayers[top]) return false;
        return IsLastOfTopGroup(controller);
    }

    public bool IsActive(UIController? controller)
    {
        // Looks only at the screen's own layer, so screens in higher layers make no difference; a
        // covered screen fails because it is not in the top group.
        if (controller == null || !controller.IsAlive || !controller.GameObject.ActiveInHierarchy) return false;
        return TopGroupOf(controller)?.IndexOf(controller) >= 0;
    }

    public bool IsActiveOnTop(UIController? controller)
        => controller != null && controller.IsAlive && IsLastOfTopGroup(controller);

    private bool IsLastOfTopGroup(UIController controller)
    {
        var list = TopGroupOf(controller)?.ActiveControllers;
        return list != null && list.Count > 0 && list[^1].Controller == controller;
    }

    // ---- input and frame --------------------------------------------------------------------

    public void SetUIInteractable(bool active)
    {
        if (_eventSystem != null) _eventSystem.GameObject.SetActive(active);
    }

    protected override void Update()
    {
        EnsureLayers();
        for (int layer = 0; layer < VisibleUIs.Count; layer++)
        {
            // By index, re-reading the list: a screen may release itself while refreshing.
            var list = VisibleUIs[layer].ActiveControllers;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // One refresh may remove several entries. If the last of three takes out itself
                // and another, one remains: index 1 is skipped and index 0 still refreshes.
                if (i >= list.Count) continue;
                var c = list[i].Controller;
                if (c.IsAlive) c.UIRefresh();
            }
        }

        // Behind a fade or a dialog's closing the screens must not act, by key no more than by tap.
        if (!World.Input.BackPressed || !IsUIInteractable) return;
        for (int layer = VisibleUIs.Count - 1; layer >= 0; layer--)
        {
            var list = VisibleUIs[layer].ActiveControllers;
            // Empty layers pass the key down. The first layer with entries ends the search, so
            // only its last screen can act on the press and lower layers never see it.
            if (list.Count == 0) continue;
            var c = list[^1].Controller;
            if (c.IsAlive) c.Back();
            return;
        }
    }
}
