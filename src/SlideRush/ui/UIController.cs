namespace Kelvane.Common.UI;

/// <summary>Watches a screen's start, activation, deactivation and removal.</summary>
public interface IActiveUIListener
{
    void OnStartUI(UIController controller);
    void OnActiveUI(UIController controller);
    void OnDeactiveUI(UIController controller);
    void OnRemoveUI(UIController controller);
}

/// <summary>Told every frame while the screen is in the top group of its layer.</summary>
public interface IRefreshUIListener
{
    void OnRefreshUI(UIController controller);
}

/// <summary>
/// Base of every screen. Only <see cref="UIManager"/> calls the lifecycle entry points; screens
/// override the protected hooks.
/// </summary>
public class UIController : Component
{
    public int UILayer { get; private set; }
    public bool IsActive { get; private set; }
    public bool IsStarted { get; private set; }
    public List<IActiveUIListener>? ActiveListeners { get; private set; }
    public List<IRefreshUIListener>? RefreshListeners { get; private set; }

    protected virtual void OnUIStart() { }
    protected virtual void OnUIActive() { }
    protected virtual void OnUIDeactive() { }
    protected virtual void OnUIRefresh() { }
    protected virtual void OnBack() { }
    protected virtual void OnUIRemoved() { }

    /// <summary>A listener that registers on a shown screen learns at once that it is active.</summary>
    public void RegisterActiveListener(IActiveUIListener listener)
    {
        ActiveListeners ??= new List<IActiveUIListener>();
        ActiveListeners.Add(listener);
        if (IsActive) listener.OnActiveUI(this);
    }

    public void UnregisterActiveListener(IActiveUIListener listener) => ActiveListeners?.Remove(listener);

    public void RegisterRefreshListener(IRefreshUIListener listener)
    {
        RefreshListeners ??= new List<IRefreshUIListener>();
        RefreshListeners.Add(listener);
    }

    public void UnregisterRefreshListener(IRefreshUIListener listener) => RefreshListeners?.Remove(listener);

    public void UIActive(int layer)
    {
        UILayer = layer;
        OnUIActive();
        IsActive = true;
        if (ActiveListeners == null) return;
        // Listeners must not (un)register from inside OnActiveUI: the walk fails if the list changes.
        foreach (var l in ActiveListeners) l.OnActiveUI(this);
    }

    public void UIStart()
    {
        OnUIStart();
        IsStarted = true;
        // Backwards by index, re-reading the count, so a listener may unregister itself.
        for (int i = (ActiveListeners?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (i >= ActiveListeners!.Count) continue;
            ActiveListeners[i].OnStartUI(this);
        }
    }

    public void UIDeactive()
    {
        IsActive = false;
        OnUIDeactive();
        for (int i = (ActiveListeners?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (i >= ActiveListeners!.Count) continue;
            ActiveListeners[i].OnDeactiveUI(this);
        }
    }

    public void UIRefresh()
    {
        OnUIRefresh();
        for (int i = (RefreshListeners?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (i >= RefreshListeners!.Count) continue;
            RefreshListeners[i].OnRefreshUI(this);
        }
    }

    public void Back() => OnBack();

    public void UIRemoved()
    {
        for (int i = (ActiveListeners?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (i >= ActiveListeners!.Count) continue;
            ActiveListeners[i].OnRemoveUI(this);
        }
        ActiveListeners?.Clear();
        RefreshListeners?.Clear();
        OnUIRemoved();
        IsActive = false;
        IsStarted = false;
    }
}
