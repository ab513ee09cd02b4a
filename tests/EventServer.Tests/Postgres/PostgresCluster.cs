using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace EventServer.Tests.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster: made with initdb in a fresh temporary folder, run as the "postgres" user on a free
/// loopback port, and removed on <see cref="Dispose"/>. Tests get a fresh database each from <see cref="NewDatabaseAsync"/>.
/// </summary>
/// <remarks>
/// Needs Debian's PostgreSQL (apt-get install postgresql) and root (to run the server as "postgres"). When the
/// cluster cannot start, <see cref="Start"/> throws with the reason and the server's log, so the tests that need it
/// fail — they are never skipped. Unless asked for, durability settings are off (fsync, synchronous commit): a test
/// cluster does not outlive its run.
/// </remarks>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> SharedCluster = new(() =>
    {
        var cluster = Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    });

    // Stops the cluster and removes its folder once this process is gone, however it ended (the test host may exit
    // before its exit handlers finish, or be killed).
    private const string Watcher = """
        while kill -0 "$0" 2>/dev/null; do sleep 1; done
        if [ -d "$1/data" ]; then
          runuser -u postgres -- "$2/pg_ctl" -D "$1/data" -m fast -w -t 30 stop >/dev/null 2>&1 \
            || runuser -u postgres -- "$2/pg_ctl" -D "$1/data" -m immediate -w -t 30 stop >/dev/null 2>&1
        fi
        rm -rf "$1"
        """;

    private readonly string bin;
    private readonly string folder;
    private readonly bool durable;
    private int databases;
    private bool disposed;

    private PostgresCluster(string bin, string folder, int port, bool durable)
    {
        this.bin = bin;
        this.folder = folder;
        this.durable = durable;
        Port = port;
    }

    /// <summary>One cluster for the whole test run, started at first use and stopped when the process ends.</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    public int Port { get; }

    public string DataDirectory => Path.Combine(folder, "data");

    /// <summary>The superuser's connection string for <paramref name="database"/>.</summary>
    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Timeout=5;Command Timeout=30";

    /// <summary>Makes the cluster and starts it.</summary>
    /// <param name="durable">Keep PostgreSQL's own durability (fsync, synchronous commit), for measurements; tests leave it off.</param>
    /// <exception cref="InvalidOperationException">PostgreSQL is missing or does not start; the message says why.</exception>
    public static PostgresCluster Start(bool durable = false)
    {
        var bin = FindBin();
        // Short: the server's socket path lives in it and must stay under 107 bytes.
        var folder = Path.Combine(Path.GetTempPath(), "pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        Run("chown", "postgres:postgres", folder);
        Run("runuser", "-u", "postgres", "--", Path.Combine(bin, "initdb"), "-D", Path.Combine(folder, "data"), "-U", "postgres",
            "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8");
        string? lastFailure = null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var cluster = new PostgresCluster(bin, folder, FreePort(), durable);
            try
            {
                cluster.StartServer();
                StartWatcher(bin, folder);
                return cluster;
            }
            catch (InvalidOperationException e)
            {
                // The port may have been taken between the probe and the start: try another.
                lastFailure = e.Message;
            }
        }
        TryDelete(folder);
        throw new InvalidOperationException("PostgreSQL did not start after 5 attempts: " + lastFailure);
    }

    /// <summary>A new, empty database; returns its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = "t" + Interlocked.Increment(ref databases).ToString(CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
        await using var connection = new NpgsqlConnection(ConnectionString());
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    /// <summary>
    /// Stops the server at once, as an outage would (clients see their connections drop); <paramref name="immediate"/>
    /// kills it as a crash does, without ending its sessions cleanly.
    /// </summary>
    public void StopServer(bool immediate = false)
    {
        NpgsqlConnection.ClearAllPools();
        Run("runuser", "-u", "postgres", "--", Path.Combine(bin, "pg_ctl"), "-D", DataDirectory, "-m", immediate ? "immediate" : "fast", "-w", "-t", "30", "stop");
    }

    /// <summary>Starts the server on <see cref="Port"/> (again).</summary>
    public void StartServer()
    {
        var options = $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300"
            + (durable ? "" : " -c fsync=off -c synchronous_commit=off");
        try
        {
            Run("runuser", "-u", "postgres", "--", Path.Combine(bin, "pg_ctl"), "-D", DataDirectory, "-l", Path.Combine(folder, "server.log"),
                "-w", "-t", "30", "-o", options, "start");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException(e.Message + "\nserver log:\n" + ReadLog());
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        NpgsqlConnection.ClearAllPools();
        if (File.Exists(Path.Combine(DataDirectory, "postmaster.pid")))
        {
            try
            {
                Run("runuser", "-u", "postgres", "--", Path.Combine(bin, "pg_ctl"), "-D", DataDirectory, "-m", "fast", "-w", "-t", "30", "stop");
            }
            catch (InvalidOperationException)
            {
                try
                {
                    Run("runuser", "-u", "postgres", "--", Path.Combine(bin, "pg_ctl"), "-D", DataDirectory, "-m", "immediate", "-w", "-t", "30", "stop");
                }
                catch (InvalidOperationException)
                {
                    // Already stopped; the folder goes anyway.
                }
            }
        }
        TryDelete(folder);
    }

    private string ReadLog()
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, "server.log"));
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }

    private static string FindBin()
    {
        const string root = "/usr/lib/postgresql";
        var bin = Directory.Exists(root)
            ? Directory.GetDirectories(root)
                .Select(d => (Dir: d, Version: double.TryParse(Path.GetFileName(d), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : -1))
                .Where(d => d.Version >= 0 && File.Exists(Path.Combine(d.Dir, "bin", "pg_ctl")))
                .OrderByDescending(d => d.Version)
                .Select(d => Path.Combine(d.Dir, "bin"))
                .FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no " + root + "/<version>/bin/pg_ctl): install it with apt-get install -y postgresql; the Postgres store's tests need it.");
    }

    private static void StartWatcher(string bin, string folder)
    {
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", Watcher, Environment.ProcessId.ToString(CultureInfo.InvariantCulture), folder, bin }) info.ArgumentList.Add(a);
        using var watcher = Process.Start(info) ?? throw new InvalidOperationException("could not start the cluster's clean-up watcher");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not run " + file);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} did not finish within 60 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed with exit code {process.ExitCode}: {stdout.Result}{stderr.Result}");
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
