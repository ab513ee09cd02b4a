/*
 * Turns the command line into the bounded numbers that size a load run. TryParse starts from the
 * property defaults and overwrites them option by option, stopping at the first argument it can't
 * accept. The setters are private, so callers see values that passed the range checks. A rule that
 * spans two options is tested after the loop, when their order no longer matters.
 */
using System.Globalization;

namespace EventServerLoad;

/// <summary>What the command line asked for, within the tool's bounds.</summary>
public sealed class LoadOptions
{
    public const string Usage = """
        usage: EventServerLoad [--instances N] [--clients N] [--seconds S] [--outage S]
          --instances N  server instances on one PostgreSQL database (1 to 4, default 2)
          --clients N    concurrent clients per instance (1 to 256, default 64)
          --seconds S    seconds of posting (1 to 60, default 10)
          --outage S     stop the database for S seconds in the middle of the run (0 to 20, default 0: no outage)
          --queue N      each instance's write queue capacity (1 to 100000, default the server's own)
          --durable      run the database with fsync and synchronous commit (default off, as in the tests)
        """;

    public int Instances { get; private set; } = 2;
    public int Clients { get; private set; } = 64;
    public int Seconds { get; private set; } = 10;
    public int OutageSeconds { get; private set; }
    /// <summary>
    /// Null means that --queue was not given, which is kept apart from any number the user could
    /// ask for.
    /// </summary>
    public int? QueueCapacity { get; private set; }
    public bool Durable { get; private set; }

    /// <summary>
    /// On false, error holds the text to print and options may be partly filled, so it should not
    /// be used. A repeated option overwrites the earlier value.
    /// </summary>
    public static bool TryParse(string[] args, out LoadOptions options, out string? error)
    {
        options = new LoadOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--durable")
            {
                options.Durable = true;
                continue;
            }
            string? text = i + 1 < args.Length ? args[++i] : null;
            // NumberStyles.None accepts digits alone, so a sign, a space, a missing value or an
            // overflow all end as −1, which lies outside every range below, even that of --outage,
            // which allows 0.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) value = -1;
            switch (name)
            {
                case "--instances" when value is >= 1 and <= 4:
                    options.Instances = value;
                    break;
                case "--clients" when value is >= 1 and <= 256:
                    options.Clients = value;
                    break;
                case "--seconds" when value is >= 1 and <= 60:
                    options.Seconds = value;
                    break;
                case "--outage" when value is >= 0 and <= 20:
                    options.OutageSeconds = value;
                    break;
                case "--queue" when value is >= 1 and <= 100_000:
                    options.QueueCapacity = value;
                    break;
                // Unknown names and values out of range both land here, because a case whose when
                // clause fails does not match.
                default:
                    error = $"'{name} {text}' is not understood.\n{Usage}";
                    return false;
            }
        }
        // The defaults count too: --outage 10 alone is refused, since the run lasts 10 seconds.
        if (options.OutageSeconds >= options.Seconds)
        {
            error = "--outage must be shorter than --seconds.";
            return false;
        }
        return true;
    }
}
