using EventServer.Storage;

namespace EventServer;

/// <summary>
/// Settings of the event server, bound from the "EventServer" section of the configuration
/// (appsettings.json, or environment variables such as EventServer__ApiKey).
/// </summary>
/// <remarks>Read once at start-up; changing the configuration afterwards has no effect on a running server.</remarks>
public sealed class EventServerOptions
{
    public const string Section = "EventServer";

    /// <summary>Largest <see cref="MaxBodyBytes"/> the server accepts (1 MiB).</summary>
    public const int MaxBodyBytesLimit = 1 << 20;

    /// <summary>Shortest <see cref="ApiKey"/> the server starts with, in characters.</summary>
    public const int MinApiKeyLength = 16;

    /// <summary>
    /// The key clients send in "x-api-key". Required, at least <see cref="MinApiKeyLength"/> characters of printable
    /// ASCII without a space at either end (what a header can carry): the server refuses to start without one.
    /// </summary>
    public string ApiKey { get; set; } = string.Empty;

    /// <summary>Where events are kept: <see cref="EventStoreKind.Sqlite"/> (the default, one file) or <see cref="EventStoreKind.Postgres"/> (shared by many instances).</summary>
    public EventStoreKind Store { get; set; } = EventStoreKind.Sqlite;

    /// <summary>
    /// The PostgreSQL connection string (Host, Port, Database, Username, Password…) when <see cref="Store"/> is
    /// Postgres. Holds a secret: give it in the environment (EventServer__ConnectionString); it is never logged.
    /// </summary>
    public string ConnectionString { get; set; } = string.Empty;

    /// <summary>SQLite database file (when <see cref="Store"/> is Sqlite); relative paths are taken from the working directory. Its folder is created when missing.</summary>
    public string DatabasePath { get; set; } = "events.db";

    /// <summary>Largest accepted request body in bytes; larger posts get 413.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Longest accepted userId, applicationName and eventName, in characters.</summary>
    public int MaxNameLength { get; set; } = 128;

    /// <summary>Longest accepted parameters text, in characters.</summary>
    public int MaxParametersLength { get; set; } = 8 * 1024;

    /// <summary>Most events returned by one GET /events page.</summary>
    public int MaxPageSize { get; set; } = 1000;

    /// <summary>Most events the writer commits in one transaction.</summary>
    public int MaxBatchSize { get; set; } = 512;

    /// <summary>Accepted events that may wait for the writer; a post that finds the queue full is answered 503 with Retry-After.</summary>
    public int WriteQueueCapacity { get; set; } = 10_000;

    /// <summary>Seconds of play one "engagement" event stands for in the reports: the kit's engagement interval.</summary>
    public double EngagementIntervalSeconds { get; set; } = 30;

    /// <summary>
    /// Seconds the writer keeps retrying a batch while the store fails (a database restart, a lost connection) before
    /// it gives the batch's posts up with 503. Retries of one batch never store it twice.
    /// </summary>
    public int WriteRetrySeconds { get; set; } = 30;

    /// <summary>Seconds a client is told to wait (Retry-After) when the write queue is full or the store is down.</summary>
    public int RetryAfterSeconds { get; set; } = 2;

    /// <summary>
    /// Throws <see cref="InvalidOperationException"/> naming the setting when a value cannot work, so a misconfigured
    /// server stops at start-up instead of failing its first requests.
    /// </summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(ApiKey))
            throw new InvalidOperationException(
                "EventServer:ApiKey is not set. Set it in appsettings.json or in the environment variable EventServer__ApiKey; the server does not start without a key.");
        if (ApiKey.Length < MinApiKeyLength)
            throw new InvalidOperationException(
                $"EventServer:ApiKey is {ApiKey.Length} characters long; at least {MinApiKeyLength} are needed so that it cannot be guessed. "
                + "Make one with: openssl rand -hex 20 | cut -c1-39");
        for (int i = 0; i < ApiKey.Length; i++)
        {
            // A header value loses spaces at its ends and cannot hold control or non-ASCII characters: a key with
            // them would answer every client 401.
            char c = ApiKey[i];
            if (c < ' ' || c > '~' || (c == ' ' && (i == 0 || i == ApiKey.Length - 1)))
                throw new InvalidOperationException(
                    $"EventServer:ApiKey has {(c == ' ' ? "a space at its " + (i == 0 ? "start" : "end") : c < ' ' || c == '\x7f' ? "a control character" : "a character outside ASCII")} "
                    + $"(character {i + 1} of {ApiKey.Length}), which the {ApiKeyCheck.HeaderName} header cannot carry; no client could send this key. "
                    + "Make one with: openssl rand -hex 20 | cut -c1-39");
        }
        if (!Enum.IsDefined(Store))
            throw new InvalidOperationException($"EventServer:Store must be Sqlite or Postgres (it is {(int)Store}).");
        if (Store == EventStoreKind.Sqlite && string.IsNullOrWhiteSpace(DatabasePath))
            throw new InvalidOperationException("EventServer:DatabasePath is empty; give the path of the SQLite database file.");
        if (Store == EventStoreKind.Postgres && string.IsNullOrWhiteSpace(ConnectionString))
            throw new InvalidOperationException(
                "EventServer:ConnectionString is not set; the Postgres store needs one (environment EventServer__ConnectionString), "
                + "such as Host=127.0.0.1;Port=5432;Database=events;Username=events;Password=…");
        Positive(MaxBodyBytes, nameof(MaxBodyBytes));
        // Each post holds a buffer of this size while it is read; an event needs a few kilobytes at most.
        if (MaxBodyBytes > MaxBodyBytesLimit)
            throw new InvalidOperationException($"EventServer:MaxBodyBytes must be at most {MaxBodyBytesLimit} (it is {MaxBodyBytes}).");
        Positive(MaxNameLength, nameof(MaxNameLength));
        Positive(MaxParametersLength, nameof(MaxParametersLength));
        Positive(MaxPageSize, nameof(MaxPageSize));
        Positive(MaxBatchSize, nameof(MaxBatchSize));
        Positive(WriteQueueCapacity, nameof(WriteQueueCapacity));
        Positive(WriteRetrySeconds, nameof(WriteRetrySeconds));
        Positive(RetryAfterSeconds, nameof(RetryAfterSeconds));
        if (!(EngagementIntervalSeconds > 0) || !double.IsFinite(EngagementIntervalSeconds))
            throw new InvalidOperationException($"EventServer:EngagementIntervalSeconds must be a number of seconds above 0 (it is {EngagementIntervalSeconds}).");
    }

    private static void Positive(int value, string name)
    {
        if (value <= 0) throw new InvalidOperationException($"EventServer:{name} must be more than 0 (it is {value}).");
    }
}
