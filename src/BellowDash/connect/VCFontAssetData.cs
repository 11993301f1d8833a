namespace Velmo;

/// <summary>The two faces of one connect language: the text renderer picks them by language and style name.</summary>
public class VCFontAssetData
{
    public string language { get; set; } = "EN";

    public string fontBoldSDF { get; set; } = "Bold";

    public string fontExtraBoldSDF { get; set; } = "ExtraBold";
}
