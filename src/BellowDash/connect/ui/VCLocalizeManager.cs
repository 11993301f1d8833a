using Velmo.Data;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>Loads the connect texts once and returns the text of a key in the connect language.</summary>
public class VCLocalizeManager : Component
{
    public const string SavedLanguageTypeKey = "SavedLanguageType";
    public const string LocalizeDataPath = "Localize/VCLocalizeData";

    /// <summary>The texts being read on a worker for the next manager to take; see <see cref="ReadInBackground"/>.</summary>
    private static Task<GameData>? reading;

    private VCLanguageType languageType;
    private GameData? gameData;

    public VCLanguageType LanguageType => languageType;

    public static VCLanguageType SavedLanguageType =>
        Prefs.HasKey(SavedLanguageTypeKey) ? (VCLanguageType)Prefs.GetInt(SavedLanguageTypeKey) : VCConfig.Localize.DefaultLanguageType;

    /// <summary>Language tag of the connect language for the text renderer ("EN", "KR", "JP").</summary>
    public static string LanguageTagOf(VCLanguageType type) => type switch
    {
        VCLanguageType.KR => "KR",
        VCLanguageType.JP => "JP",
        _ => "EN",
    };

    public void SelectLanguage(VCLanguageType type)
    {
        languageType = type;
        Prefs.SetInt(SavedLanguageTypeKey, (int)type);
    }

    public string? GetStringByKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            VCUtils.Log("Check String Key is NULL OR EMPTY");
            return "NONE";
        }

        var table = Data.GetStringTable(key);
        return languageType switch
        {
            VCLanguageType.EN => table.EN,
            VCLanguageType.KR => table.KO,
            VCLanguageType.JP => table.JA,
            _ => "NONE",
        };
    }

    /// <summary>
    /// Starts reading the texts on a worker for the manager made next: read in its Awake they take a few tens of
    /// milliseconds of one frame, most of it code that runs for the first time.
    /// </summary>
    /// <returns>The read, done once the texts are ready for the next manager.</returns>
    public static Task ReadInBackground()
    {
        // Missing texts are left for the manager to report, where it always has.
        var bytes = Resources.LoadBytes(LocalizeDataPath);
        if (bytes is null)
        {
            return Task.CompletedTask;
        }

        // A thread of its own: the pool's workers are busy painting the art at this time.
        var read = Task.Factory.StartNew(() => Parse(bytes), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        reading = read;
        return read;
    }

    protected override void Awake()
    {
        // Taken only when done, not waited for; a failed read is reported by reading again.
        gameData = Interlocked.Exchange(ref reading, null) is { IsCompletedSuccessfully: true } read ? read.Result : Load();
        SelectLanguage(SavedLanguageType);
    }

    private GameData Data => gameData ??= Load();

    private static GameData Load() =>
        Parse(Resources.LoadBytes(LocalizeDataPath)
            ?? throw new FileNotFoundException($"The connect texts \"{LocalizeDataPath}\" are missing from the game's resources."));

    private static GameData Parse(byte[] bytes) =>
        new(new MemoryStream(bytes), Format.Json, null, System.Text.Encoding.UTF8, leaveOpen: false);
}
