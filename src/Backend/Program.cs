using Kravel.Backend;

// Standalone server: dotnet run --project src/Backend -- --urls http://127.0.0.1:5080 [--data-dir DIR] [--db CONNECTION]
var builder = WebApplication.CreateBuilder(args);
builder.AddKravelBackend(BackendSettings.FromConfiguration(builder.Configuration));

var app = builder.Build();
app.MapKravelBackend();
await app.InitializeKravelBackendAsync();
await app.RunAsync();
