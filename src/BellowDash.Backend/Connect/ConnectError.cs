namespace BellowDash.Backend.Connect;

/// <summary>The platform's error body: "responseCode" repeats the HTTP status.</summary>
public sealed record ConnectError(int ResponseCode, string Message)
{
    public IResult ToResult() => Results.Json(this, statusCode: ResponseCode);
}
