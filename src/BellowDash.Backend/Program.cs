var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/time", () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString());
app.Run();
