using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace EventServer;

/// <summary>
/// Checks the "x-api-key" header against the configured key. Both sides are hashed to a fixed length first and the
/// hashes compared with <see cref="CryptographicOperations.FixedTimeEquals"/>, so neither the key's content nor its
/// length can be learnt from response times. The key itself is never logged.
/// </summary>
/// <remarks>Immutable after construction; safe to use from any number of requests at once.</remarks>
public sealed class ApiKeyCheck
{
    /// <summary>The request header that carries the key.</summary>
    public const string HeaderName = "x-api-key";

    private readonly byte[] expectedHash;

    public ApiKeyCheck(string apiKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(apiKey));
    }

    /// <summary>True when the request carries exactly one "x-api-key" value and it is the configured key.</summary>
    public bool IsAuthorized(HttpRequest request)
    {
        if (!request.Headers.TryGetValue(HeaderName, out var values) || values.Count != 1) return false;
        var given = values[0];
        if (string.IsNullOrEmpty(given)) return false;
        Span<byte> givenHash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(given), givenHash);
        return CryptographicOperations.FixedTimeEquals(givenHash, expectedHash);
    }
}
