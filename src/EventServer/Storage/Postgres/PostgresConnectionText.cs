using Npgsql;

namespace EventServer.Storage.Postgres;

/// <summary>Reads the configured connection string and describes it without its secrets.</summary>
internal static class PostgresConnectionText
{
    /// <summary>The parsed connection string.</summary>
    /// <exception cref="InvalidOperationException">Empty or unreadable; the message never repeats the string itself.</exception>
    public static NpgsqlConnectionStringBuilder Parse(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            throw new InvalidOperationException(
                "EventServer:ConnectionString is not set; the Postgres store needs one (environment EventServer__ConnectionString), "
                + "such as Host=127.0.0.1;Port=5432;Database=events;Username=events;Password=…");
        try
        {
            return new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // The driver's message names the keyword at fault; the value (it may be the password) stays out of it.
            throw new InvalidOperationException("EventServer:ConnectionString is not a PostgreSQL connection string: " + e.GetType().Name
                + (e is ArgumentException { ParamName: { } name } ? " at '" + name + "'" : ""));
        }
    }

    /// <summary>"PostgreSQL database 'events' on 127.0.0.1:5432 as 'events'", for logs and errors.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        $"PostgreSQL database '{builder.Database ?? builder.Username}' on {builder.Host}:{builder.Port} as '{builder.Username}'";
}
