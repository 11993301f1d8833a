namespace Velmo.Data;

/// <summary>The token model every format reader produces.</summary>
public enum ReaderToken
{
    None = 0,
    BeginArray = 1,
    EndOfArray = 2,
    BeginObject = 3,
    EndOfObject = 4,
    Member = 5,
    Null = 6,
    Value = 7,
    Comment = 8,
    EndOfStream = 9,
}
