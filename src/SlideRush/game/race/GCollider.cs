/// <summary>A racer's collision volume: sorts what it touches by the other object's tag.</summary>
public class GCollider : Component
{
    internal ICollider? _listener;
    internal TypeSide _side;

    public void Setup(ICollider listener) => _listener = listener;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_listener == null) return;
        string tag = other.GameObject.Tag;
        // Only the first match counts, in this order.
        if (tag.Contains("NPC", StringComparison.Ordinal))
        {
            var character = other.GetComponentInParent<GCharacter>();
            if (character != null) _listener.OnTriggerNPC(character);
        }
        else if (tag.Contains("Road", StringComparison.Ordinal)) _listener.OnTriggerRoad();
        else if (tag.Contains("Ground", StringComparison.Ordinal)) _listener.OnTriggerGround();
        else if (tag.Contains("Item", StringComparison.Ordinal))
        {
            var item = other.GetComponentInParent<ItemBase>();
            if (item != null) _listener.OnTriggerItem(item);
        }
    }
}
