/// <summary>
/// Reuses copies of a sample component's object instead of creating and destroying them. Idle copies
/// are handed out oldest first; the sample itself is never handed out. No size limit.
/// </summary>
public class ObjectPool<T> where T : Component
{
    private readonly T _sample;
    private readonly List<T> _poolElements = new();

    public ObjectPool(T element)
    {
        _sample = element;
    }

    internal int IdleCount => _poolElements.Count;

    public T Get()
    {
        if (_poolElements.Count > 0)
        {
            var element = _poolElements[0];
            element.GameObject.SetActive(true);
            _poolElements.RemoveAt(0);
            return element;
        }
        var copy = GameObject.Instantiate(_sample, _sample.Transform.Parent);
        copy.GameObject.SetActive(true);
        return copy;
    }

    /// <summary>Makes copies ahead, inactive, until <paramref name="count"/> wait in the pool, so a later burst of requests makes none.</summary>
    public void Prewarm(int count)
    {
        while (_poolElements.Count < count)
        {
            var copy = GameObject.Instantiate(_sample, _sample.Transform.Parent);
            // Switched on once, so its first wake-up is not left to the first request.
            copy.GameObject.SetActive(true);
            copy.GameObject.SetActive(false);
            _poolElements.Add(copy);
        }
    }

    public void Store(T element)
    {
        element.GameObject.SetActive(false);
        _poolElements.Add(element);
    }
}
