namespace Data;

/// <summary>Fills itself from a parsed JSON object.</summary>
public interface IFromJson
{
    void FromJson(Dictionary<string, object?> jsonDict);
}

/// <summary>Writes itself as JSON text.</summary>
public interface IToJson
{
    string ToJson();
}
