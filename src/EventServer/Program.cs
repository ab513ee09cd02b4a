using EventServer;

// The host's own start-up errors (a port in use, …) keep their usual report; a configuration we refuse gets one clear line.
Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = EventServerApp.Build(args);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("EventServer: " + e.Message);
    return 1;
}
app.Run();
return 0;
