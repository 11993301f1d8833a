using FontStashSharp;

namespace Velmo.Engine.Desktop.Fonts;

/// <summary>
/// The shipped faces, one bold and one extra-bold per language, each with the other languages' faces as
/// fallbacks so mixed text ("Score 점수 スコア") draws every glyph. Glyphs are rasterised on first use at the
/// exact pixel size asked, so scaled UI text stays sharp.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly Dictionary<(FontScript, FontWeight), string> Faces = new()
    {
        [(FontScript.English, FontWeight.Bold)] = "Mplus1-Bold.otf",
        [(FontScript.English, FontWeight.ExtraBold)] = "Mplus1-ExtraBold.otf",
        [(FontScript.Japanese, FontWeight.Bold)] = "Mplus1-Bold.otf",
        [(FontScript.Japanese, FontWeight.ExtraBold)] = "Mplus1-ExtraBold.otf",
        [(FontScript.Korean, FontWeight.Bold)] = "NanumSquareRoundB.ttf",
        [(FontScript.Korean, FontWeight.ExtraBold)] = "NanumSquareRoundEB.ttf",
    };

    private readonly Dictionary<string, byte[]> fileCache = new();
    private readonly Dictionary<(FontScript, FontWeight), FontSystem> systems = new();
    private readonly string folder;

    public FontLibrary(string folder)
    {
        this.folder = folder;
        foreach (var (key, _) in Faces)
        {
            systems[key] = Build(key.Item1, key.Item2);
        }
    }

    /// <summary>The fonts folder shipped beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    public FontSystem System(FontScript script, FontWeight weight) => systems[(script, weight)];

    /// <summary>The face at a pixel size; sizes are rounded to whole pixels so the glyph cache stays small.</summary>
    public SpriteFontBase Get(FontScript script, FontWeight weight, float pixelSize) =>
        systems[(script, weight)].GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    public void Dispose()
    {
        foreach (var system in systems.Values)
        {
            system.Dispose();
        }
    }

    private FontSystem Build(FontScript script, FontWeight weight)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 2048,
            TextureHeight = 2048,
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
        });
        system.AddFont(Read(Faces[(script, weight)]));
        foreach (var other in Enum.GetValues<FontScript>())
        {
            var fallback = Faces[(other, weight)];
            if (other != script && fallback != Faces[(script, weight)])
            {
                system.AddFont(Read(fallback));
            }
        }

        return system;
    }

    private byte[] Read(string file)
    {
        if (!fileCache.TryGetValue(file, out var bytes))
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"Font '{file}' is missing from '{folder}'.", path);
            }

            bytes = File.ReadAllBytes(path);
            fileCache[file] = bytes;
        }

        return bytes;
    }
}
