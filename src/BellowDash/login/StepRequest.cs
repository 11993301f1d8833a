namespace Velmo.Login;

/// <summary>
/// The request of one login step, started when its step comes or earlier, while the screen still holds: its outcome
/// is kept until the step takes it, so an answer found early moves the step on at once and a failure found early is
/// reported at its step like one found there. Answers are expected on the main thread.
/// </summary>
public sealed class StepRequest(Action<Action, Action> start)
{
    private int attempt;

    public bool IsStarted { get; private set; }

    public bool IsSucceeded { get; private set; }

    public bool IsFailed { get; private set; }

    public bool IsAnswered => IsSucceeded || IsFailed;

    /// <summary>Starts the request, or starts it again; the answers of an earlier attempt no longer count.</summary>
    public void Start()
    {
        var current = ++attempt;
        IsStarted = true;
        IsSucceeded = false;
        IsFailed = false;
        start(
            () => IsSucceeded |= current == attempt,
            () => IsFailed |= current == attempt);
    }
}
