namespace LocalAds;

/// <summary>One ad request: targeting added by the app before it is built. Immutable once built.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }
    /// <summary>Network extras by key, passed to the mediation adapters.</summary>
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        private readonly Dictionary<string, string> _extras = new();

        public Builder AddKeyword(string keyword)
        {
            ArgumentNullException.ThrowIfNull(keyword);
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            _extras[key] = value ?? "";
            return this;
        }

        public IReadOnlyList<string> Keywords => _keywords;
        public IReadOnlyDictionary<string, string> Extras => _extras;

        public AdRequest Build() => new(_keywords.ToArray(), new Dictionary<string, string>(_extras));
    }
}

/// <summary>Settings that apply to every request: the test devices.</summary>
public sealed class RequestConfiguration
{
    private RequestConfiguration(IReadOnlyList<string> testDeviceIds) { TestDeviceIds = testDeviceIds; }

    public IReadOnlyList<string> TestDeviceIds { get; }

    public sealed class Builder
    {
        private List<string> _testDeviceIds = new();

        /// <summary>Replaces the list; identifiers are kept as given, in order, empty ones too.</summary>
        public Builder SetTestDeviceIds(IEnumerable<string> testDeviceIds)
        {
            _testDeviceIds = new List<string>(testDeviceIds);
            return this;
        }

        public RequestConfiguration Build() => new(_testDeviceIds.ToArray());
    }
}
