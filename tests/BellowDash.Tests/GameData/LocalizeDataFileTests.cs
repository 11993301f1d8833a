/*
 * Reads the localisation file from the test output folder and checks the texts behind a fixed list
 * of keys. The file is parsed once, on first use, and the result is shared by all tests here. One
 * test runs per key and looks at the three languages; the other guards the nickname placeholder.
 */
using Velmo.Data;

namespace BellowDash.Tests.GameData;

/// <summary>The shipped connect texts, read the way the game reads them.</summary>
public class LocalizeDataFileTests
{
    public static TheoryData<string> Keys =>
    [
        "Text_Btn_Login", "Text_Btn_Cancel", "Text_Btn_Ok", "Text_Connect_Setting_1", "Text_Connect_Btn_Google",
        "Text_Connect_Btn_Apple", "Text_Connect_Btn_Cancel", "Text_Connect_DuplicateLogin_1", "Text_Connect_DuplicateLogin_2",
        "Text_Connect_DuplicateLogin_3", "Text_Connect_UpdateNickname_1", "Text_Connect_UpdateNickname_2",
        "Text_Connect_UpdateNickname_3", "Text_Connect_UpdateNickname_4", "Text_Connect_UpdateNickname_5",
        "Text_Connect_Logout_1", "Text_Connect_Logout_2", "Text_Connect_Setnickname_1", "Text_Connect_Setnickname_2",
        "Text_Connect_NicknameFail_0", "Text_Connect_NicknameFail_1", "Text_Connect_NicknameFail_2", "Text_Connect_NicknameFail_3",
    ];

    /// <summary>
    /// A failed load is remembered by Lazy and rethrown for each key. The type is written with its
    /// namespace because GameData alone would mean the enclosing test namespace.
    /// </summary>
    private static readonly Lazy<Velmo.Data.GameData> Shipped = new(() =>
        new Velmo.Data.GameData(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Resources", "Localize", "VCLocalizeData.json")), Format.Json));

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryConnectKey_HasAllThreeLanguages(string key)
    {
        var table = Shipped.Value.GetStringTable(key);

        Assert.False(string.IsNullOrWhiteSpace(table.EN));
        Assert.False(string.IsNullOrWhiteSpace(table.KO));
        Assert.False(string.IsNullOrWhiteSpace(table.JA));
        // One Hangul syllable is enough, so Korean text may contain Latin words. The next check
        // catches an English column that holds a copy of the Korean.
        Assert.Matches("[가-힣]", table.KO);
        Assert.NotEqual(table.EN, table.KO);
    }

    [Fact]
    public void NicknamePlaceholder_FailsTheLettersAndDigitsCheck()
    {
        // Pressing change before edit checks the placeholder itself, so it must never pass as a nickname.
        var placeholder = Shipped.Value.GetStringTable("Text_Connect_Setnickname_1");

        Assert.All(new[] { placeholder.EN, placeholder.KO, placeholder.JA }, text => Assert.DoesNotMatch("^[a-zA-Z0-9]*$", text!));
    }
}
