namespace Velmo.Engine.Desktop.Fonts;

/// <summary>The language a face is chosen for; its glyphs lead, the other languages' faces fill in what it lacks.</summary>
public enum FontScript
{
    English = 0,
    Korean = 1,
    Japanese = 2,
}
