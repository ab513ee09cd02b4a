namespace EventServer.Storage;

/// <summary>A database whose schema was written by a newer server than this one; the server does not start on it.</summary>
public sealed class SchemaTooNewException(string database, int found, int known)
    : InvalidOperationException($"The event database {database} has schema version {found}; this server knows versions up to {known}. "
        + "Run a server of that version (or newer) against it; this one would not understand its tables.")
{
    public int Found { get; } = found;

    public int Known { get; } = known;
}
