/*
 * Captures the callbacks StepRequest hands to each attempt, so the test can answer them late and
 * out of order.
 */
using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>A step's request started ahead: only the answers of its latest attempt count.</summary>
public sealed class StepRequestTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_of_an_attempt_before_a_retry_does_not_decide_the_retry(bool lateAnswerIsSuccess)
    {
        var answers = new List<(Action Ok, Action Failed)>();
        var request = new StepRequest((ok, failed) => answers.Add((ok, failed)));

        request.Start();
        answers[0].Failed();
        Assert.True(request.IsFailed);

        // The retry clears the earlier failure and adds a second pair of callbacks; answers[0] now
        // belongs to the outdated attempt.
        request.Start();
        Assert.False(request.IsAnswered);
        if (lateAnswerIsSuccess)
            answers[0].Ok();
        else
            answers[0].Failed();
        // Neither a late success nor a late failure may settle the request; only answers[1] can.
        Assert.False(request.IsAnswered);

        answers[1].Ok();
        Assert.True(request.IsSucceeded);
        Assert.False(request.IsFailed);
    }
}
