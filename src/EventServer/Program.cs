using Microsoft.Extensions.DependencyInjection;

namespace EventServer;

/// <summary>
/// The event server's entry point: builds the app from the command line and runs it until stopped, or with
/// "seed-demo" fills a database with a made-up market test.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Demo.SeedDemoCommand.Name) return Demo.SeedDemoCommand.Run(args[1..], Console.Out, Console.Error);
        Microsoft.AspNetCore.Builder.WebApplication app;
        try
        {
            app = EventServerApp.Build(args);
        }
        catch (InvalidOperationException e)
        {
            // A configuration we refuse gets one clear line instead of a stack trace.
            Console.Error.WriteLine("EventServer: " + e.Message);
            return 1;
        }
        try
        {
            app.Start();
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            // The address cannot be listened on: taken (by another server, or by the one being restarted, still
            // finishing its queue) or not an address at all. One line and a failure, rather than an abort.
            Console.Error.WriteLine("EventServer: " + e.Message + " Give --urls an address such as " + EventServerApp.DefaultUrl + " that no other server listens on.");
            return 1;
        }
        app.WaitForShutdown();
        // Read before the container disposes the writer: events it accepted and could not store make the stop a failure.
        var left = app.Services.GetRequiredService<EventWriter>().LeftAtStop;
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return left > 0 ? 1 : 0;
    }
}
