/*
 * Looks a key up through the localize manager and writes the result together with its language
 * tag; without a manager the text becomes empty and is tagged as English.
 */
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>Sets connect texts by key in the connect language.</summary>
internal static class ConnectText
{
    public static string Get(string key) => VCManagerTable.LocalizeManager?.GetStringByKey(key) ?? string.Empty;

    public static void Set(Text? text, string key)
    {
        if (text is not null)
        {
            text.Value = Get(key);
            text.Language = VCLocalizeManager.LanguageTagOf(VCManagerTable.LocalizeManager?.LanguageType ?? VCLanguageType.EN);
        }
    }
}
