using System.Globalization;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Time;

/// <summary>GET /time: the server's clock as Unix milliseconds in plain decimal text.</summary>
internal static class TimeEndpoints
{
    public static RouteGroupBuilder MapTime(this RouteGroupBuilder group)
    {
        group.MapGet("/time", (TimeProvider time) =>
            Results.Text(time.NowMs().ToString(CultureInfo.InvariantCulture), "text/plain"));
        return group;
    }
}
