using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>
/// The connect configuration, loaded once from "Data/VCConfigDataObject" and cached. The host may change it at start
/// (the desktop app points the addresses at its backend) before anything reads it.
/// </summary>
public class VCConfigDataObject
{
    private static readonly WorldLocal<VCConfigDataObject?> Cached = new();

    public bool isUseDebugLog { get; set; }

    /// <summary>Sign-in asks the game's own player server instead of the cloud nickname table.</summary>
    public bool isUseCustomServer { get; set; }

    public string customServerUrl { get; set; } = string.Empty;

    /// <summary>Base address of the account platform's API.</summary>
    public string authServerUrl { get; set; } = "http://127.0.0.1:8080";

    /// <summary>The platform's web page where a player changes the nickname.</summary>
    public string velmoConnectUrl { get; set; } = "http://127.0.0.1:8080/connect/nickname";

    /// <summary>Redirect address sent with the sign-in request.</summary>
    public string loginRedirectURI { get; set; } = "http://127.0.0.1:8080/connect/signed-in";

    public string loginSceneName { get; set; } = "01.Login";

    public List<DBPair> defaultDBPairList { get; set; } = [];

    public List<DBPair> customDBPairList { get; set; } = [];

    public VCLanguageType defaultLanguageType { get; set; } = VCLanguageType.EN;

    public VCFontAssetData englishFontAsset { get; set; } = new() { language = "EN" };

    public VCFontAssetData koreanFontAsset { get; set; } = new() { language = "KR" };

    public VCFontAssetData japaneseFontAsset { get; set; } = new() { language = "JP" };

    /// <summary>Authorisation endpoint of the identity provider the desktop sign-in opens in the browser.</summary>
    public string identityAuthorizeUrl { get; set; } = "http://127.0.0.1:8080/dev-idp/authorize";

    public string identityTokenUrl { get; set; } = "http://127.0.0.1:8080/dev-idp/token";

    /// <summary>The desktop game's own client id at the identity provider.</summary>
    public string identityClientId { get; set; } = "bellow-dash-desktop";

    /// <summary>The account platform's client id, for which the provider issues the server authorisation code.</summary>
    public string webClientId { get; set; } = "bellow-dash-connect";

    /// <summary>Where the configuration is shipped, and its type: what a read ahead needs.</summary>
    public static (string Path, Type Type) Asset => ("Data/" + nameof(VCConfigDataObject), typeof(VCConfigDataObject));

    public static VCConfigDataObject Instance =>
        Cached.Value ??= Resources.Load<VCConfigDataObject>(Asset.Path) ?? new VCConfigDataObject();

    /// <summary>Replaces the cached configuration (the host's own settings, or a test's).</summary>
    public static void Use(VCConfigDataObject? configuration) => Cached.Value = configuration;

    /// <summary>Database key to address, default pairs first; a key listed twice across both lists is a configuration error.</summary>
    public Dictionary<string, string> GetDBUrlDictionary()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in defaultDBPairList.Concat(customDBPairList))
        {
            if (!map.TryAdd(pair.key, pair.url))
                throw new InvalidOperationException($"The database key \"{pair.key}\" is listed twice in {nameof(VCConfigDataObject)}; keep one entry.");
        }

        return map;
    }
}
