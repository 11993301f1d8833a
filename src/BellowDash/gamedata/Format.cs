namespace Velmo.Data;

/// <summary>Wire format of a game data document; the number is what callers pass and what errors quote.</summary>
public enum Format
{
    Json = 0,
    Bson = 1,
    Xml = 2,
    MessagePack = 3,
}
