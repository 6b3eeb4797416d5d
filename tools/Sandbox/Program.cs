var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();

// Probed by the app and the tests before they talk to the sandbox.
app.MapGet("/health", () => Results.Json(new { status = "ok" }));

app.Run();
