using System.Text.Json;

/// <summary>A level that cannot be played: no template, or a text that is not valid level data.</summary>
public class LevelLoadException : Exception
{
    public LevelLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reads a level's JSON text and checks what the race needs of it.</summary>
public static class LevelDataReader
{
    /// <summary>
    /// The level in <paramref name="text"/>, with both lists present and every item of a known kind;
    /// anything else raises a <see cref="LevelLoadException"/> naming the place.
    /// </summary>
    public static LevelData Parse(string text, string source)
    {
        LevelData data;
        try
        {
            data = LevelData.FromJson(text);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "the top";
            string path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})";
            throw new LevelLoadException($"level text \"{source}\" is not valid level data at {where}{path}: {Reason(e.Message)}", e);
        }
        if (data.BotPlayers == null) throw new LevelLoadException($"level text \"{source}\" has no \"BotPlayers\" list");
        if (data.Items == null) throw new LevelLoadException($"level text \"{source}\" has no \"Items\" list");
        for (int i = 0; i < data.BotPlayers.Count; i++)
            if (data.BotPlayers[i] == null) throw new LevelLoadException($"level text \"{source}\" has an empty entry at BotPlayers[{i}]");
        for (int i = 0; i < data.Items.Count; i++)
        {
            var item = data.Items[i];
            if (item == null) throw new LevelLoadException($"level text \"{source}\" has an empty entry at Items[{i}]");
            // The reader takes any number for a kind; only the three kinds can be placed.
            if (!Enum.IsDefined(item.Type)) throw new LevelLoadException($"level text \"{source}\" has an unknown \"Type\" {(int)item.Type} at Items[{i}]");
        }
        return data;
    }

    // The serializer's message ends with its own position details; ours already says where.
    private static string Reason(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
