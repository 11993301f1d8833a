using System.Text.RegularExpressions;
using Velmo.Engine.Storage;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>Small helpers of the connect layer: its log (written only when the configuration's debug log is on), nickname checks and time conversion.</summary>
public static partial class VCUtils
{
    public const string IllegalCharFilterPath = "Connect/IllegalCharFilter";

    private static string[]? illegalCharFilter;
    private static string[]? loweredFilter;

    /// <summary>The word list, read once in its fixed order from the game's resources (one entry a line).</summary>
    public static string[] illegalCharFilterList => illegalCharFilter ??= LoadFilter();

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
        {
            if (c is >= '0' and <= '9')
                return c - '0';
        }
        return 0;
    }

    public static DateTime ConvertFromUnixTimestamp(long milliseconds) => DateTime.UnixEpoch.AddMilliseconds(milliseconds);

    public static long ConvertToUnixTimestamp(DateTime time) => (long)Math.Floor((time - DateTime.UnixEpoch).TotalMilliseconds);

    /// <summary>Replaces every click listener of <paramref name="button"/> with <paramref name="action"/>, so repeated set-up never stacks them.</summary>
    public static void SafeOneAddListener(Button button, Action action)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public static bool IsCanUseNickName(string text) => !IsSpecialChar(text) && !IsIllegalChar(text);

    /// <summary>True unless the whole text is word characters of any script (the empty text passes).</summary>
    public static bool IsSpecialChar(string text) => !WordCharacters().IsMatch(text);

    /// <summary>True when the lower-cased text holds any entry of the list, lower-cased, anywhere in it.</summary>
    public static bool IsIllegalChar(string text)
    {
        var lowered = text.ToLowerInvariant();
        // The entries are lowered once; each check is then one ordinal substring test per entry, in list order.
        loweredFilter ??= illegalCharFilterList.Select(entry => entry.ToLowerInvariant()).ToArray();
        foreach (var entry in loweredFilter)
        {
            if (lowered.Contains(entry, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    [GeneratedRegex(@"^[\w]*$")]
    private static partial Regex WordCharacters();

    private static string[] LoadFilter()
    {
        var text = Resources.LoadText(IllegalCharFilterPath)
            ?? throw new FileNotFoundException($"The nickname word list \"{IllegalCharFilterPath}\" is missing from the game's resources.");
        return text.Split('\n').Select(line => line.TrimEnd('\r')).Where(line => line.Length > 0).ToArray();
    }
}
