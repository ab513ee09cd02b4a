namespace Tarvo.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>A set of user properties for the analytics service, as (key, value) pairs in sending order.</summary>
    public readonly struct UserProperty
    {
        private readonly KeyValuePair<string, string>[]? _pairs;

        public UserProperty(IEnumerable<KeyValuePair<string, string>> pairs) =>
            _pairs = (pairs ?? throw new ArgumentNullException(nameof(pairs))).ToArray();

        /// <summary>The pairs; empty for a default value.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> Pairs => _pairs ?? [];
    }
}
