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
            app.Run();
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Another server (or the one being restarted, still finishing its queue) has the port: say so and exit
            // with a failure rather than abort on an unhandled exception.
            Console.Error.WriteLine("EventServer: " + e.Message + " Stop the server that listens there, or give another address with --urls.");
            return 1;
        }
        return 0;
    }
}
