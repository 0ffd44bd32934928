using Kestrelmoor.Server;

// dotnet run --project src/Kestrelmoor.Server -- --urls http://127.0.0.1:5080 [--data-dir DIR]
var builder = WebApplication.CreateSlimBuilder(args);
builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "Kestrelmoor:DataDir" });
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
// Request-by-request framework lines drown the service's own; paths alone are logged, never form values.
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
var options = new ServerOptions();
builder.Configuration.GetSection("Kestrelmoor").Bind(options);
var app = ServerApp.Build(builder, options);
app.Run();
