namespace Velmo;

/// <summary>The turning points of a run, raised by the in-game flow on the event bus.</summary>
public enum InGameEventType
{
    StartGame = 0,
    ResetGame = 1,
    GetGPoint = 2,
    GameOver = 3,
    ContinueGame = 4,
    CompletedBestScore = 5,
}
