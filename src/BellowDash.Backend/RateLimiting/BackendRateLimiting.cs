using System.Threading.RateLimiting;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Identity;
using Microsoft.AspNetCore.RateLimiting;

namespace BellowDash.Backend.RateLimiting;

/// <summary>
/// The per-address rates, as rate limiter policies that route groups name. A refusal is a 429 with "Retry-After" and
/// the error body of the API it belongs to.
/// </summary>
internal static class BackendRateLimiting
{
    public const string SignIn = "sign-in";
    public const string DevProvider = "dev-provider";
    public const string AccountApi = "account-api";

    public static IServiceCollection AddBackendRateLimiting(this IServiceCollection services, RateLimits limits)
    {
        services.AddSingleton(limits);
        services.AddSingleton(new AccountRateLimits(limits));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (context, cancel) => RejectAsync(context.HttpContext, context.Lease, cancel);
            // One route serves every sign-in method: only sign-up and password sign-in are counted, each on its own.
            options.AddPolicy(SignIn, context => context.Request.RouteValues["method"] switch
            {
                "accounts:signUp" => PerAddress(context, "signUp", limits.SignUpPerAddress),
                "accounts:signInWithPassword" => PerAddress(context, "password", limits.PasswordPerAddress),
                _ => RateLimitPartition.GetNoLimiter(""),
            });
            options.AddPolicy(DevProvider, context => HttpMethods.IsPost(context.Request.Method)
                ? PerAddress(context, "dev", limits.DevProviderPerAddress)
                : RateLimitPartition.GetNoLimiter(""));
            options.AddPolicy(AccountApi, context => PerAddress(context, "account", limits.AccountApiPerAddress));
        });
        return services;
    }

    private static RateLimitPartition<string> PerAddress(HttpContext context, string kind, RateLimit limit) =>
        !context.RequestServices.GetRequiredService<RateLimits>().PerAddress ? RateLimitPartition.GetNoLimiter("") :
        RateLimitPartition.GetFixedWindowLimiter(kind + "|" + (context.Connection.RemoteIpAddress?.ToString() ?? ""), _ =>
            new FixedWindowRateLimiterOptions { PermitLimit = limit.Permits, Window = limit.Window, QueueLimit = 0 });

    private static ValueTask RejectAsync(HttpContext context, RateLimitLease lease, CancellationToken cancel)
    {
        RetryAfter.Set(context.Response, lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1));
        return new ValueTask(TooManyRequests(context).ExecuteAsync(context));
    }

    /// <summary>The 429 answer in the shape of the API the request went to.</summary>
    public static IResult TooManyRequests(HttpContext context)
    {
        var path = context.Request.Path;
        if (IdentityEndpoints.IsSignInPath(path))
            return IdentityErrors.Error("TOO_MANY_ATTEMPTS_TRY_LATER", StatusCodes.Status429TooManyRequests);
        if (path.StartsWithSegments("/dev-idp"))
            return Results.Json(new { error = "slow_down" }, statusCode: StatusCodes.Status429TooManyRequests);
        return new ConnectError(StatusCodes.Status429TooManyRequests, "too many requests, try again later").ToResult();
    }

    /// <summary>A 429 for a per-account refusal found inside a handler.</summary>
    public static IResult TooManyRequests(HttpContext context, TimeSpan wait)
    {
        RetryAfter.Set(context.Response, wait);
        return TooManyRequests(context);
    }
}
