/*
 * Binds each suite to a store through its base constructor argument. xUnit does not run an
 * abstract class such as StatsTests itself, only the facts its concrete subclasses inherit, so a
 * new abstract suite needs a subclass here for each store.
 */
namespace EventServer.Tests.Contract;

// Every behaviour suite runs once on each store.
public sealed class SqliteSendEventTests() : SendEventTests(TestStore.Sqlite);

public sealed class PostgresSendEventTests() : SendEventTests(TestStore.Postgres);

public sealed class SqliteStatsTests() : StatsTests(TestStore.Sqlite);

public sealed class PostgresStatsTests() : StatsTests(TestStore.Postgres);

public sealed class SqliteDurabilityTests() : DurabilityTests(TestStore.Sqlite);

public sealed class PostgresDurabilityTests() : DurabilityTests(TestStore.Postgres);

public sealed class SqliteBackPressureTests() : BackPressureTests(TestStore.Sqlite);

public sealed class PostgresBackPressureTests() : BackPressureTests(TestStore.Postgres);

public sealed class SqliteReportTests() : ReportTests(TestStore.Sqlite);

public sealed class PostgresReportTests() : ReportTests(TestStore.Postgres);
