/// <summary>What a racer's collision volume tells its racer.</summary>
public interface ICollider
{
    void OnTriggerNPC(GCharacter character);
    void OnTriggerRoad();
    void OnTriggerGround();
    void OnTriggerItem(ItemBase item);
}

/// <summary>What a racer reports to the race controller.</summary>
public interface IGameController
{
    void OnFinishRoad(GCharacter character);
    void OnGround(GCharacter character);
    void CollectCoin(Vector3 itemPos);
    void CollectItem(ItemBase item);
}

/// <summary>The first touch turned into begin, move and end calls, in screen pixels.</summary>
public interface IInputListener
{
    void BeginTouch(Vector2 screenPos);
    void MoveTouch(Vector2 screenPos);
    void EndTouch(Vector2 screenPos);
}
