/*
 * Applies the language and font style of the connect language to the Text on the same object.
 * Awake finds the text before the first OnEnable, which calls ChangeFont; other code can call
 * ChangeFont again after a language switch.
 */
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>Gives its text the face of the connect language each time its object is enabled.</summary>
public class VCFontChangerUGUI : Component
{
    public VCFontType fontType = VCFontType.VCBold;

    private Text? text;

    public void ChangeFont()
    {
        if (text is null || fontType == VCFontType.None)
        {
            return;
        }

        // Before the manager exists, the saved or default language is used.
        var language = VCManagerTable.LocalizeManager?.LanguageType ?? VCLocalizeManager.SavedLanguageType;
        var fonts = language switch
        {
            VCLanguageType.JP => VCConfig.Localize.JapaneseFontAsset,
            VCLanguageType.KR => VCConfig.Localize.KoreanFontAsset,
            _ => VCConfig.Localize.EnglishFontAsset,
        };
        text.Language = fonts.language;
        // Every type except extra bold and None gets the bold style.
        text.FontStyle = fontType == VCFontType.VCExtraBold ? fonts.fontExtraBoldSDF : fonts.fontBoldSDF;
    }

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable() => ChangeFont();
}
