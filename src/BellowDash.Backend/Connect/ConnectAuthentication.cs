using BellowDash.Backend.Identity;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;

namespace BellowDash.Backend.Connect;

/// <summary>The bearer scheme and policy of the account API; refusals keep the platform's error body.</summary>
public static class ConnectAuthentication
{
    public static IServiceCollection AddConnectAuthentication(this IServiceCollection services)
    {
        services.AddAuthentication().AddJwtBearer(AccessTokens.Scheme, _ => { });
        services.AddSingleton<IConfigureOptions<JwtBearerOptions>, ConfigureBearer>();
        services.AddAuthorizationBuilder().AddPolicy(AccessTokens.Policy, policy =>
            policy.AddAuthenticationSchemes(AccessTokens.Scheme).RequireAuthenticatedUser());
        return services;
    }

    private sealed class ConfigureBearer(AccessTokens tokens) : IConfigureNamedOptions<JwtBearerOptions>
    {
        public void Configure(string? name, JwtBearerOptions options)
        {
            if (name != AccessTokens.Scheme)
                return;
            options.MapInboundClaims = false;
            options.TokenValidationParameters = tokens.ValidationParameters;
            options.Events = new JwtBearerEvents
            {
                OnTokenValidated = context =>
                {
                    if (context.SecurityToken is not JsonWebToken token || !Jwt.HasNumericTimes(token))
                        context.Fail("token times must be numbers");
                    return Task.CompletedTask;
                },
                OnChallenge = async context =>
                {
                    context.HandleResponse();
                    context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    await context.Response.WriteAsJsonAsync(new ConnectError(401, "sign-in required"));
                },
            };
        }

        public void Configure(JwtBearerOptions options) => Configure(Options.DefaultName, options);
    }
}
