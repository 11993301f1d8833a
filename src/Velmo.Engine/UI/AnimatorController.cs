namespace Velmo.Engine.UI;

/// <summary>The states an animator can play, shared by every animator (and copy) that uses it.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();

    /// <summary>The state played when the animator comes alive; none when null.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorController Add(AnimatorState state)
    {
        if (Find(state.Hash) is not null)
        {
            throw new ArgumentException($"The controller already has a state named '{state.Name}'.", nameof(state));
        }

        states.Add(state);
        return this;
    }

    public AnimatorState? Find(string name) => Find(Animator.StringToHash(name));

    public AnimatorState? Find(int hash)
    {
        foreach (var state in states)
        {
            if (state.Hash == hash)
            {
                return state;
            }
        }

        return null;
    }
}
