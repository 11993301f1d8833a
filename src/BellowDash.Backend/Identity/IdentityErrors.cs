namespace BellowDash.Backend.Identity;

/// <summary>Answers in the sign-in service's error shape: the code is the "message" field.</summary>
internal static class IdentityErrors
{
    public static IResult Error(string code, int status = 400) => Results.Json(new
    {
        error = new
        {
            code = status,
            message = code,
            errors = new[] { new { message = code, domain = "global", reason = "invalid" } },
        },
    }, statusCode: status);
}
