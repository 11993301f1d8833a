/*
 * Selects the scene to load; SceneNames.Of maps each value to its name.
 */
namespace Velmo;

public enum SceneType
{
    Load = 0,
    Login = 1,
    Lobby = 2,
    InGame = 3,
}
