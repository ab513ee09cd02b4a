using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvo.HyperCasual;

public sealed partial class InstallReferrerWrapper
{
    /// <summary>
    /// The install referrer with the device facts, serialised (fields in this order, <see cref="Error"/> left out) as the
    /// parameters of "install_referrer". A failed attempt carries only <see cref="Error"/>.
    /// </summary>
    public sealed class Result
    {
        private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

        public string installReferrer = string.Empty;
        public string referrerClickTimestampSeconds = string.Empty;
        public string installBeginTimestampSeconds = string.Empty;
        public string? gaid;
        public string packageName = string.Empty;
        public string appVersion = string.Empty;
        public string osVersion = string.Empty;
        public string deviceModel = string.Empty;
        public string locale = string.Empty;
        public string carrier = string.Empty;
        public int screenWidth;
        public int screenHeight;
        public float screenDensity;
        public int cpuCores;
        public int externalStorageTotalGb;
        public int externalStorageFreeGb;
        public string timezone = string.Empty;

        /// <summary>Why the attempt failed, or null for a full result.</summary>
        [JsonIgnore]
        public string? Error { get; init; }

        public static Result Failed(string error) => new() { Error = error };

        /// <summary>The result as JSON text, without <see cref="Error"/>.</summary>
        public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
    }
}
