namespace LocalAds;

/// <summary>An ad request: the targeting a publisher adds before a load. Immutable once built.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    private AdRequest(List<string> keywords, Dictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    /// <summary>Collects targeting for one request.</summary>
    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new List<string>(_keywords), new Dictionary<string, string>(_extras));
    }
}
