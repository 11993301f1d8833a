namespace Velmo;

/// <summary>The "state" object of a player record.</summary>
public class UserStateData
{
    private readonly IntData bestScore;

    public UserStateData(string statePath) => bestScore = new IntData(statePath + "bestScore/");

    public IntData BestScore => bestScore;
}
