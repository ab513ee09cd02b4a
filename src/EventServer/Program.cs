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
            // A configuration we refuse gets one clear line instead of a stack trace; the host's own start-up errors
            // (a port in use, …) keep their usual report.
            Console.Error.WriteLine("EventServer: " + e.Message);
            return 1;
        }
        app.Run();
        return 0;
    }
}
