using System.Text;

namespace Kelvane.GameOps;

/// <summary>
/// The configuration text: "[Section]" headers, "key = value" lines and ";" comments. Parse errors
/// are logged with their line number; lookups and duplicates raise, and nothing has a default.
/// </summary>
public class AppConfigs
{
    private readonly Dictionary<string, Dictionary<string, ConfigValue>> _sections = new(StringComparer.Ordinal);

    /// <summary>Reads the bytes as UTF-8, or as the byte-order mark at their start says.</summary>
    public void Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new StreamReader(new MemoryStream(data, writable: false), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        Load(reader);
    }

    /// <summary>Reads a file; a missing or unreadable file raises.</summary>
    public void Load(string iniFile)
    {
        using var reader = new StreamReader(iniFile, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        Load(reader);
    }

    public ConfigValue GetValue(string key, string section)
    {
        if (!_sections.TryGetValue(section, out var keys))
            throw new KeyNotFoundException($"Config section \"{section}\" not found (looking for \"{key}\").");
        if (!keys.TryGetValue(key, out var value))
            throw new KeyNotFoundException($"Config key \"{key}\" not found in section \"{section}\".");
        return value;
    }

    private void Load(TextReader reader)
    {
        bool noSection = true;
        Dictionary<string, ConfigValue>? current = null;
        int lineNumber = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (line.Length == 0) continue;
            if (IsBlankOrTab(line[0]) || IsBlankOrTab(line[^1]))
            {
                line = line.Trim();
                if (line.Length == 0) continue;
            }
            if (line[0] == ';') continue;
            if (line[0] == '[')
            {
                if (line[^1] != ']')
                {
                    Log.Error($"Parse configs failed at line {lineNumber}. Expect ']'!");
                    _sections.Clear();
                    return;
                }
                string name = line[1..^1];
                current = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
                if (!_sections.TryAdd(name, current))
                    throw new ArgumentException($"Duplicate config section \"{name}\" at line {lineNumber}.");
                noSection = false;
                continue;
            }
            if (noSection)
            {
                Log.Error($"Parse configs failed at line {lineNumber}. Section not found!");
                return;
            }
            int eq = line.IndexOf('=');
            // A line that starts with "=" has no key, which is as broken as having no "=".
            if (eq <= 0)
            {
                Log.Error($"Parse configs failed at line {lineNumber}. Key and value not found!");
                _sections.Clear();
                return;
            }
            string key = line[..eq].TrimEnd(' ', '\t');
            string value = line[(eq + 1)..].TrimStart(' ', '\t');
            if (!current!.TryAdd(key, new ConfigValue(value)))
                throw new ArgumentException($"Duplicate config key \"{key}\" at line {lineNumber}.");
        }
    }

    private static bool IsBlankOrTab(char c) => c == ' ' || c == '\t';
}
