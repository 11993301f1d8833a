using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Hosting;

/// <summary>A refusal written before any endpoint ran, in the error shape the route's clients read.</summary>
internal static class ErrorShapes
{
    public static bool IsDatabase(PathString path) =>
        path.StartsWithSegments("/db") || path.StartsWithSegments(Database.Ownership.WriteForwarder.Prefix + "/db");

    public static Task WriteAsync(HttpContext context, int status, string message)
    {
        var path = context.Request.Path;
        var result = IdentityEndpoints.IsSignInPath(path)
            ? IdentityErrors.Error("INVALID_ARGUMENT : " + message, status)
            : path.StartsWithSegments("/auth") || path.StartsWithSegments("/user") || path.StartsWithSegments("/player")
                ? Results.Json(new { responseCode = status, message }, statusCode: status)
                : Results.Json(new { error = message }, statusCode: status);
        return result.ExecuteAsync(context);
    }
}
