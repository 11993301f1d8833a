namespace Velmo.Key;

/// <summary>Scene names. The splash scene is built in code under its own name and loaded first.</summary>
public static class Scene
{
    public static readonly string Splash = "Splash";
    public static readonly string Load = "00.Load";
    public static readonly string Login = "01.Login";
    public static readonly string Lobby = "02.Lobby";
    public static readonly string InGame = "03.InGame";
}
