namespace Velmo;

/// <summary>The HTTP method; the member's name is the method text on the wire.</summary>
public enum SendType
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
}
