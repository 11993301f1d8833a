namespace Velmo;

/// <summary>The two texts of the connect view that the shipped text file does not carry: the guest button and the link hint.</summary>
public static class ConnectViewTexts
{
    public static string Guest(VCLanguageType language) => language switch
    {
        VCLanguageType.KR => "게스트로 플레이",
        VCLanguageType.JP => "ゲストでプレイ",
        _ => "Play as Guest",
    };

    public static string LinkReward(VCLanguageType language) => language switch
    {
        VCLanguageType.KR => "계정을 연동하면 모든 기기에서 최고 기록이 유지됩니다",
        VCLanguageType.JP => "連携すると、どの端末でもベストスコアを引き継げます",
        _ => "Link once and keep your best score on every device",
    };
}
