namespace EventServer.Storage;

/// <summary>One step of a store's schema: the SQL that takes a database from <c>Version - 1</c> to <paramref name="Version"/>.</summary>
/// <remarks>Steps are applied in version order, each in the same transaction as the row that records it.</remarks>
public sealed record Migration(int Version, string Sql);
