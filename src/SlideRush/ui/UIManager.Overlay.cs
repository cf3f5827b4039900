using System.Collections;

namespace Kelvane.Common.UI;

/// <summary>
/// Overlay backgrounds: a screen shown over a frozen, half-size picture of everything that was on screen,
/// so the screens it covers can be switched off while the player still sees them behind it.
/// </summary>
public partial class UIManager
{
    public const string OVERLAY_NAME = "GameUI-Overlay";
    private const float OVERLAY_Z = 1.5f;

    // The scene cameras each shown background hides: the picture stands in for them, so they rest.
    private readonly Dictionary<RawImage, List<Camera>> _camerasUnder = new(ReferenceEqualityComparer.Instance);

    /// <summary>Captures the screen, then shows the screen at <paramref name="path"/> with overlap over that picture, on layer 0.</summary>
    public void ShowUIWithOverlayBackgroundAsync<T>(string path, Action<T>? onInstanceCreated) where T : UIController
    {
        var background = GetBackgroundFromPool();
        var texture = (RenderTexture)background.Texture!;
        StartCoroutine(CaptureOverlayBG(background, texture, () =>
            ShowUIOnTop(path, overlap: true, UI_LAYER_NORMAL, background, onInstanceCreated), UI_LAYER_NORMAL));
    }

    /// <summary>Renders the scene and the UI up to <paramref name="layer"/> into the texture, then shows the background and calls back.</summary>
    public IEnumerator CaptureOverlayBG(RawImage overlayBG, RenderTexture overlayTexture, Action? cb, int layer = UI_LAYER_NORMAL)
    {
        var copy = RequestCopy(overlayTexture, layer);
        yield return WaitForEndOfFrame.Instance;
        FinishCapture(copy, overlayTexture, layer);
        overlayBG.GameObject.SetActive(true);
        cb?.Invoke();
    }

    /// <summary>The capture alone, with no background to show.</summary>
    public IEnumerator CaptureUIScreen(RenderTexture overlayTexture, int layer = UI_LAYER_NORMAL)
    {
        var copy = RequestCopy(overlayTexture, layer);
        yield return WaitForEndOfFrame.Instance;
        FinishCapture(copy, overlayTexture, layer);
    }

    /// <summary>
    /// The frame about to be drawn already holds the picture once the UI camera has drawn the layers up to
    /// <paramref name="layer"/>: it is copied there, on the GPU, with the higher layers left for after the
    /// copy, instead of drawing every camera a second time.
    /// </summary>
    private ScreenCopy RequestCopy(RenderTexture texture, int layer)
    {
        var higher = new List<GameObject>();
        for (int i = layer + 1; i < _UILayers.Count; i++) higher.Add(_UILayers[i].GameObject);
        var copy = new ScreenCopy(texture, _cameraUI, higher);
        World.Drawing.RequestCopy(copy);
        return copy;
    }

    /// <summary>Whether the last capture was the frame's own copy rather than a second drawing of the cameras.</summary>
    internal bool LastCaptureCopied { get; private set; }

    private void FinishCapture(ScreenCopy copy, RenderTexture texture, int layer)
    {
        World.Drawing.CancelCopy(copy);
        // A captured layer that was off is switched on for its picture, which the frame did not draw.
        bool layerDrawn = layer >= _UILayers.Count || _UILayers[layer].GameObject.ActiveSelf;
        LastCaptureCopied = copy.Copied && layerDrawn;
        if (!LastCaptureCopied) Capture(texture, layer);
    }

    private void Capture(RenderTexture texture, int layer)
    {
        // Every enabled scene camera, lowest depth first; the first render clears the whole texture, so a
        // pooled texture never keeps an older picture under a camera that clears only depth.
        bool cleared = false;
        var cameras = Camera.AllEnabled(World);
        foreach (var camera in cameras)
        {
            if (camera == _cameraUI || !camera.IsActiveAndEnabled) continue;
            RenderInto(camera, texture, ref cleared);
        }

        var camUI = _cameraUI;
        if (camUI == null) return;
        int count = _UILayers.Count;
        Span<bool> wasActive = count <= 16 ? stackalloc bool[count] : new bool[count];
        for (int i = layer + 1; i < count; i++)
        {
            wasActive[i] = _UILayers[i].GameObject.ActiveInHierarchy;
            _UILayers[i].GameObject.SetActive(false);
        }
        bool layerWasActive = layer < count && _UILayers[layer].GameObject.ActiveInHierarchy;
        if (layer < count) _UILayers[layer].GameObject.SetActive(true);

        RenderInto(camUI, texture, ref cleared);

        if (layer < count) _UILayers[layer].GameObject.SetActive(layerWasActive);
        for (int i = layer + 1; i < count; i++) _UILayers[i].GameObject.SetActive(wasActive[i]);
    }

    private void RenderInto(Camera camera, RenderTexture texture, ref bool cleared)
    {
        var flags = camera.ClearFlags;
        var colour = camera.BackgroundColor;
        if (!cleared && flags != CameraClearFlags.SolidColor && flags != CameraClearFlags.Skybox)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
        }
        cleared = true;
        bool enabled = camera.Enabled;
        camera.Enabled = false;
        camera.TargetTexture = texture;
        camera.Render();
        camera.TargetTexture = null;
        camera.Enabled = enabled;
        camera.ClearFlags = flags;
        camera.BackgroundColor = colour;
    }

    public void InitPoolBackgrounds(int count)
    {
        for (int i = 0; i < count; i++) StoreBackgroundToPool(CreateBackground(UI_LAYER_NORMAL), UI_LAYER_NORMAL);
    }

    /// <summary>The oldest pooled background, or a new one on layer 0.</summary>
    public RawImage GetBackgroundFromPool()
    {
        while (poolOverlayBackgrounds.Count > 0)
        {
            var first = poolOverlayBackgrounds.First!.Value;
            poolOverlayBackgrounds.RemoveFirst();
            if (first.IsAlive) return first;
        }
        return CreateBackground(UI_LAYER_NORMAL);
    }

    /// <summary>A new, inactive background under the root of <paramref name="layer"/>, with its own half-size texture.</summary>
    public RawImage CreateBackground(int layer = UI_LAYER_NORMAL)
    {
        EnsureLayers();
        var root = _UILayers[layer];
        var go = new GameObject(OVERLAY_NAME, World, rect: true);
        go.Transform.SetParent(root, false);
        var rt = (RectTransform)go.Transform;
        rt.LocalPosition = new Vector3(0, 0, OVERLAY_Z);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        go.SetActive(false);
        go.Layer = root.GameObject.Layer;
        go.Transform.SetAsFirstSibling();

        var screen = World.Screen;
        var texture = new RenderTexture(screen.Width / 2, screen.Height / 2, 24)
        {
            Name = OVERLAY_NAME,
            FilterMode = FilterMode.Bilinear,
        };
        texture.Create();

        var image = go.AddComponent<RawImage>();
        image.Material = _UnlitTextureColorMaterial;
        image.Texture = texture;
        image.RaycastTarget = false;
        if (_gameRect != null)
        {
            var min = _gameRect.AnchorMin;
            image.UVRect = new Rect(min.X, min.Y, _gameRect.AnchorMax.X - min.X, _gameRect.AnchorMax.Y - min.Y);
        }
        return image;
    }

    /// <summary>Deactivates a background, puts it back under the root of <paramref name="layer"/> and at the end of the pool.</summary>
    public void StoreBackgroundToPool(RawImage background, int layer = UI_LAYER_NORMAL)
    {
        EnsureLayers();
        WakeCamerasUnder(background);
        background.GameObject.SetActive(false);
        // Moved out first, so a screen destroyed after its release does not take the background with it.
        background.Transform.SetParent(_UILayers[layer], false);
        poolOverlayBackgrounds.AddLast(background);
    }

    private void AttachBackground(RawImage background, UIController screen, UIVisibleData group)
    {
        RestCamerasUnder(background);
        background.Transform.SetParent(screen.Transform, false);
        background.Transform.LocalPosition = new Vector3(0, 0, OVERLAY_Z);
        background.Transform.SetAsFirstSibling();
        background.GameObject.SetActive(true);
        group.Background = background;
    }

    /// <summary>
    /// Switches off the scene cameras the background covers (it is opaque and fills the layer), so a screen
    /// over a captured picture costs less to draw than over the live scene; they wake when it goes.
    /// </summary>
    private void RestCamerasUnder(RawImage background)
    {
        if (background.Color.A < 1f || (background.Material?.Color.A ?? 1f) < 1f) return;
        var resting = new List<Camera>();
        foreach (var camera in Camera.AllEnabled(World))
        {
            if (camera == _cameraUI || !camera.IsActiveAndEnabled || camera.TargetTexture != null) continue;
            // Only cameras drawn before the UI are hidden by it.
            if (_cameraUI != null && camera.Depth >= _cameraUI.Depth) continue;
            camera.Enabled = false;
            resting.Add(camera);
        }
        _camerasUnder[background] = resting;
    }

    private void WakeCamerasUnder(RawImage background)
    {
        if (!_camerasUnder.Remove(background, out var resting)) return;
        foreach (var camera in resting)
            if (camera.IsAlive) camera.Enabled = true;
    }

    /// <summary>The screen-pixel bounding box of a UI rectangle, through the UI camera or, for an overlay canvas, as it stands.</summary>
    public Rect GetScreenRect(RectTransform rectTransform, bool screenOverlay = false)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rectTransform.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = screenOverlay || _cameraUI == null ? corner : _cameraUI.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMax(min, max);
    }
}
