using Kravel.Backend;

// Standalone server: dotnet run --project src/Backend -- --urls http://127.0.0.1:5080 [--data-dir DIR] [--db CONNECTION] [--redis HOST:PORT]
var builder = WebApplication.CreateBuilder(args);
builder.AddKravelBackend(BackendSettings.FromConfiguration(builder.Configuration));

var app = builder.Build();
app.MapKravelBackend();
try
{
    await app.InitializeKravelBackendAsync();
}
catch (Exception e) when (e is BackendStartException or InvalidOperationException)
{
    // One clear line for the operator; the reason is known, a stack trace would only bury it.
    app.Logger.LogCritical("Program - Main(): the server cannot start: {Message}", e.Message);
    return 1;
}
await app.RunAsync();
return 0;
