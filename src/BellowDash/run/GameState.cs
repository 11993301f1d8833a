namespace Velmo.InGame;

/// <summary>Where the in-game scene is; every in-game component reads it as a gate.</summary>
public enum GameState
{
    Title = 0,
    Game = 1,
    Tutorial = 2,
    GameOver = 3,
}
