using System.Security.Cryptography;
using System.Text;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Identity;

/// <summary>
/// Refuses sign-in requests whose "key" parameter is not the configured API key, as the hosted service does. The key
/// ships inside every client, so it names the project rather than guarding anything; with none configured every
/// request passes.
/// </summary>
internal sealed class ApiKeyCheck(BackendOptions options) : IEndpointFilter
{
    public const string NotValid = "API key not valid. Please pass a valid API key.";

    private readonly byte[] expected = Encoding.UTF8.GetBytes(options.ApiKey);

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        if (expected.Length == 0)
            return next(context);
        var given = Encoding.UTF8.GetBytes(context.HttpContext.Request.Query["key"].ToString());
        return CryptographicOperations.FixedTimeEquals(given, expected)
            ? next(context)
            : ValueTask.FromResult<object?>(IdentityErrors.Error(NotValid));
    }
}
