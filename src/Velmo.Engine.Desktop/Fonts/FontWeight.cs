/*
 * Pairs with FontScript as the key to FontLibrary's face files.
 */
namespace Velmo.Engine.Desktop.Fonts;

public enum FontWeight
{
    Bold = 0,
    ExtraBold = 1,
}
