using Kestrelmoor.Server;

// dotnet run --project src/Kestrelmoor.Server -- --urls http://127.0.0.1:5080 [--data-dir DIR]
var builder = WebApplication.CreateSlimBuilder(args);
builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "Kestrelmoor:DataDir" });
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
// Request-by-request framework lines drown the service's own; paths alone are logged, never form values.
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
var options = new ServerOptions();
builder.Configuration.GetSection("Kestrelmoor").Bind(options);
WebApplication app;
try
{
    app = ServerApp.Build(builder, options);
}
catch (Exception e) when (e is InvalidDataException or PlatformNotSupportedException or UnauthorizedAccessException or IOException)
{
    // A setting or a file of the data folder the service cannot work with: say which, without a stack trace.
    Console.Error.WriteLine("Kestrelmoor service cannot start: " + e.Message);
    return 1;
}
app.Run();
return 0;
