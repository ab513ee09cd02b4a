using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace EventServer.Tests;

/// <summary>
/// The built event server run as its own process (`dotnet EventServer.dll`), as an operator starts it: from a working
/// directory of the caller's choice, with settings in its environment, on a free loopback port. Its console output is
/// collected. Disposing kills it if it still runs.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => this.process = process;

    /// <summary>Everything the server wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public Uri BaseAddress { get; private set; } = null!;

    public int Id => process.Id;

    /// <summary>Starts the server and waits until it listens; throws with its output when it exits or is not up in 60 s.</summary>
    public static async Task<ServerProcess> StartAsync(string workingDirectory, IDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(EventServerApp).Assembly.Location);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test runner's own settings must not leak into the server's.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("EventServer", StringComparison.OrdinalIgnoreCase) || k.StartsWith("ASPNETCORE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(name);
        foreach (var (k, v) in environment) info.Environment[k] = v;

        var server = new ServerProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server.process.Exited += (_, _) => server.listening.TrySetException(new InvalidOperationException("the server exited (code " + server.process.ExitCode + "):\n" + server.Output));
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            server.BaseAddress = await server.listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            server.Dispose();
            throw new InvalidOperationException("the server did not listen within 60 s:\n" + server.Output);
        }
        return server;
    }

    /// <summary>Sends SIGTERM, as a service manager stopping the server does, and waits (60 s at most) for its exit code.</summary>
    public async Task<int> TerminateAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
        var match = ListeningLine().Match(line);
        if (match.Success) listening.TrySetResult(new Uri(match.Groups[1].Value));
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
