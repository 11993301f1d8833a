using Velmo.Engine.Core;

namespace Velmo;

/// <summary>Small helpers of the connect layer; its log writes only when the configuration's debug log is on.</summary>
public static class VCUtils
{
    public static void Log(string text)
    {
        if (VCConfig.Config.IsUseDebugLog)
            Engine.Core.Log.Info(text);
    }

    public static void LogError(string text)
    {
        if (VCConfig.Config.IsUseDebugLog)
            Engine.Core.Log.Error(text);
    }

    /// <summary>The first character of <paramref name="text"/> that is a decimal digit, as a number; 0 when there is none.</summary>
    public static int GetFirstIntigerInString(string? text)
    {
        foreach (var c in text ?? string.Empty)
            if (c is >= '0' and <= '9')
                return c - '0';
        return 0;
    }

    public static DateTime ConvertFromUnixTimestamp(long milliseconds) => DateTime.UnixEpoch.AddMilliseconds(milliseconds);

    public static long ConvertToUnixTimestamp(DateTime time) => (long)Math.Floor((time - DateTime.UnixEpoch).TotalMilliseconds);
}
