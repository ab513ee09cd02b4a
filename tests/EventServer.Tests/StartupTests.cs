/*
 * Checks what the server makes of its settings at start: which it refuses, with what message, and
 * what it does by default. Most tests call EventServerApp.Build in this process, add settings
 * through its callback and expect a refusal as an exception out of Build. Those that need an exit
 * code, console output or another working directory run a ServerProcess instead, and one opens
 * SqliteEventStore directly. Tests that need files keep them in a TemporaryFolder.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace EventServer.Tests;

public sealed class StartupTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void WithoutAnApiKeyTheServerRefusesToStartAndSaysWhichSetting(string? key)
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        var e = Assert.Throws<InvalidOperationException>(() => EventServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["EventServer:ApiKey"] = key,
                ["EventServer:DatabasePath"] = Path.Combine(folder, "events.db"),
            });
            builder.Logging.ClearProviders();
        }));
        // The message must give both spellings: the configuration key with a colon, and the
        // environment variable with two underscores.
        Assert.Contains("EventServer:ApiKey", e.Message);
        Assert.Contains("EventServer__ApiKey", e.Message);
        // The key is checked before the database is opened, so a refused start leaves no file
        // behind.
        Assert.False(File.Exists(Path.Combine(folder, "events.db")));
    }

    /// <summary>
    /// Positions in the messages count from 1: the ü of "schlüssel-0123456789" is character 5 of
    /// 20. The shared key has 39 characters, so one added space or control character makes 40.
    /// </summary>
    [Theory]
    [InlineData("EventServer:ApiKey", "k", "EventServer:ApiKey is 1 characters long; at least 16 are needed")]
    [InlineData("EventServer:ApiKey", "0123456789abcde", "EventServer:ApiKey is 15 characters long; at least 16 are needed")]
    [InlineData("EventServer:ApiKey", LoopbackEventServer.ApiKey + " ", "EventServer:ApiKey has a space at its end (character 40 of 40)")]
    [InlineData("EventServer:ApiKey", " " + LoopbackEventServer.ApiKey, "EventServer:ApiKey has a space at its start (character 1 of 40)")]
    [InlineData("EventServer:ApiKey", LoopbackEventServer.ApiKey + "\r", "EventServer:ApiKey has a control character (character 40 of 40)")]
    [InlineData("EventServer:ApiKey", "schlüssel-0123456789", "EventServer:ApiKey has a character outside ASCII (character 5 of 20)")]
    [InlineData("EventServer:MaxBodyBytes", "0", "EventServer:MaxBodyBytes must be more than 0")]
    [InlineData("EventServer:MaxBodyBytes", "2000000", "EventServer:MaxBodyBytes must be at most 1048576")]
    [InlineData("EventServer:MaxPageSize", "-5", "EventServer:MaxPageSize must be more than 0")]
    [InlineData("EventServer:DatabasePath", " ", "EventServer:DatabasePath is empty")]
    public void ALimitThatCannotWorkStopsTheStartWithItsSettingNamed(string setting, string value, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => EventServerApp.Build([], builder =>
        {
            // The indexer form lets a later entry replace an earlier one: an ApiKey row overwrites
            // the good key, where Add would throw on the duplicate. The other rows keep the good
            // key, so the refusal is about their own setting.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["EventServer:ApiKey"] = LoopbackEventServer.ApiKey, [setting] = value });
            builder.Logging.ClearProviders();
        }));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// "in use" is a marker that the test replaces with the address of a running server, known only
    /// at run time. The other row is an address without a scheme, which is not a valid URL.
    /// </summary>
    [Theory]
    [InlineData("in use")]
    [InlineData("127.0.0.1:5080")]
    public async Task AnAddressThatCannotBeListenedOnExitsWithCode1SayingSo(string address)
    {
        using var temporary = new TemporaryFolder();
        var environment = new Dictionary<string, string?> { ["EventServer__ApiKey"] = LoopbackEventServer.ApiKey, ["EventServer__DatabasePath"] = "events.db" };
        // Holds its port until the test ends, so the second server finds it taken.
        using var first = await ServerProcess.StartAsync(temporary.Path, environment);
        // Uri.ToString ends the address with a slash, which the server's message does not have.
        var taken = first.BaseAddress.ToString().TrimEnd('/');
        // The later --urls wins over the free port the helper asks for.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerProcess.StartAsync(temporary.Path, environment, "--urls", address == "in use" ? taken : address));
        // StartAsync fails as soon as the process exits, with the exit code and console output in
        // its message, so the checks below read what an operator would see.
        Assert.Contains("the server exited (code 1)", e.Message);
        Assert.Contains(address == "in use" ? $"EventServer: Failed to bind to address {taken}: address already in use." : $"EventServer: Invalid url: '{address}'", e.Message);
        // The runtime prints this for an exception that escapes the program, so its absence shows
        // that the failure was caught and reported.
        Assert.DoesNotContain("Unhandled exception", e.Message);
    }

    [Fact]
    public void ADatabaseWhoseFolderCannotBeMadeStopsTheStartNamingIt()
    {
        using var temporary = new TemporaryFolder();
        var file = Path.Combine(temporary.Path, "not-a-folder");
        // A plain file where a folder is needed makes creation fail even for a user whom
        // permissions would not stop.
        File.WriteAllText(file, "");
        var path = Path.Combine(file, "events.db");
        var e = Assert.Throws<InvalidOperationException>(() => EventServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["EventServer:ApiKey"] = LoopbackEventServer.ApiKey, ["EventServer:DatabasePath"] = path });
            builder.Logging.ClearProviders();
        }));
        Assert.StartsWith($"The event database '{path}' cannot be used: its folder cannot be made", e.Message);
    }

    /// <summary>
    /// Without arguments the default address must be in the configuration; --urls must replace it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], EventServerApp.DefaultUrl)]
    [InlineData(new[] { "--urls", "http://0.0.0.0:6000" }, "http://0.0.0.0:6000")]
    public async Task TheServerListensOnLoopbackUnlessToldOtherwise(string[] args, string expected)
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        await using var app = EventServerApp.Build(args, builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["EventServer:ApiKey"] = LoopbackEventServer.ApiKey,
                ["EventServer:DatabasePath"] = Path.Combine(folder, "events.db"),
            });
            builder.Logging.ClearProviders();
        });
        // Reads the configured address only. The app is not run, so the test does not depend on
        // port 6000 being free.
        Assert.Equal(expected, app.Configuration[WebHostDefaults.ServerUrlsKey]);
    }

    [Fact]
    public void ADatabaseFromANewerServerIsRefused()
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        var path = Path.Combine(folder, "events.db");
        // Without pooling, Dispose really closes the file before the store opens it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite keeps user_version in the database file, and the store reports it as its
            // schema version. The file has no tables, so the number alone must cause the refusal.
            cmd.CommandText = "PRAGMA user_version = 99";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<EventServer.Storage.SchemaTooNewException>(() => new EventServer.Storage.Sqlite.SqliteEventStore(path));
        Assert.Contains("schema version 99", e.Message);
    }

    [Fact]
    public async Task StartedFromAnotherFolderTheServerKeepsItsSettingsAndDoesNotLogEachRequest()
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        // The working directory holds no settings file. A server that looked for its logging
        // levels there would fall back to the framework's default, Information, at which each
        // request is logged.
        using var server = await ServerProcess.StartAsync(folder, new Dictionary<string, string?>
        {
            ["EventServer__ApiKey"] = LoopbackEventServer.ApiKey,
            ["EventServer__DatabasePath"] = "events.db",
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        client.DefaultRequestHeaders.Add("x-api-key", LoopbackEventServer.ApiKey);
        // These must succeed, so that there are requests that could have been logged.
        for (int i = 0; i < 3; i++) (await client.PostAsync(Json.Body("u", "a", "e" + i))).EnsureSuccessStatusCode();
        // Waits for the process to end, so the file and the output are looked at in their final
        // state; a stop by SIGTERM counts as a normal exit.
        Assert.Equal(0, await server.TerminateAsync());

        // The database path is the operator's (relative to where they are); the logging levels are the program's.
        Assert.True(File.Exists(Path.Combine(folder, "events.db")));
        // Shows that output was collected; without it, the two checks below would pass on an empty
        // text.
        Assert.Contains("Now listening on", server.Output);
        Assert.DoesNotContain("Request starting", server.Output);
        Assert.DoesNotContain("/send-event", server.Output);
    }
}
