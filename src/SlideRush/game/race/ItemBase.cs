using System.Collections;

/// <summary>A speed pad, block or coin on the slide.</summary>
public class ItemBase : Component
{
    private const float LIFT = 0.1f;
    private const float SPIN_PER_FRAME = 10f;

    internal Transform? _model;
    private Routine? _crRotation;
    private Quaternion _spinStep;

    public ItemData Data { get; set; } = null!;

    /// <summary>Puts the item at a path point; all but blocks float a little and spin.</summary>
    public void Setup(ItemData data, Vector3 position, Quaternion rotation)
    {
        Data = data;
        bool isBlock = data.Type == ItemType.Block;
        if (!isBlock) position += Vector3.UnitY * LIFT;
        Transform.SetPositionAndRotation(position, rotation);
        if (!isBlock) _crRotation = StartCoroutine(Rotate());
    }

    public void OnCollected()
    {
        StopAllCoroutines();
        _crRotation = null;
        GameObject.Destroy(GameObject);
    }

    // Per frame, not per second: the spin speed follows the frame rate.
    private IEnumerator Rotate()
    {
        _spinStep = MathX.Euler(0f, SPIN_PER_FRAME, 0f);
        while (true)
        {
            if (_model != null) _model.LocalRotation *= _spinStep;
            yield return null;
        }
    }
}

/// <summary>Marks an item template with its kind.</summary>
public class ItemTransform : Component
{
    public ItemType Type;
}

/// <summary>The template used for one kind of item.</summary>
public class ItemConfig
{
    public ItemType Type;
    public GameObject Template = null!;
}

/// <summary>Makes item objects from the configured templates.</summary>
public class ItemController : Component
{
    internal List<ItemConfig> _items = new();
    private Dictionary<ItemType, GameObject> _dictItems = new();

    public void Setup()
    {
        _dictItems.Clear();
        foreach (var config in _items)
        {
            if (!_dictItems.TryAdd(config.Type, config.Template))
                throw new InvalidOperationException($"Item type {config.Type} is configured twice on \"{GameObject.Name}\".");
        }
        // Items far down the slide come into view mid-race: the meshes they share go to the GPU now, not then.
        foreach (var template in _dictItems.Values) World.PrepareToDraw(template);
    }

    public GameObject CreateItem(ItemType type, Transform tfParent)
    {
        if (!_dictItems.TryGetValue(type, out var template) || template == null)
            throw new InvalidOperationException($"No item template for type {type} on \"{GameObject.Name}\".");
        var item = GameObject.Instantiate(template, tfParent);
        item.Transform.LocalPosition = Vector3.Zero;
        return item;
    }
}
