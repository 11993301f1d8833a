namespace Velmo.Engine.Storage;

/// <summary>The world in use's shipped resources, for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string path)
        where T : class => Core.World.Current.Resources.Load<T>(path);

    public static string? LoadText(string path) => Core.World.Current.Resources.LoadText(path);

    public static byte[]? LoadBytes(string path) => Core.World.Current.Resources.LoadBytes(path);
}
