/*
 * Checks for each store that its migrations' versions read 1, 2, 3 and so on in array order, so a
 * gap, a repeat or a swap fails.
 */
using EventServer.Storage;
using EventServer.Storage.Postgres;
using EventServer.Storage.Sqlite;

namespace EventServer.Tests;

public sealed class SchemaTests
{
    public static TheoryData<string> Stores => new() { "Sqlite", "Postgres" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void EachStoresMigrationsAreNumberedOneByOneInTheOrderTheyRun(string store)
    {
        Migration[] migrations = store == "Sqlite" ? SqliteSchema.Migrations : PostgresSchema.Migrations;
        Assert.Equal(Enumerable.Range(1, migrations.Length), migrations.Select(m => m.Version));
    }
}
