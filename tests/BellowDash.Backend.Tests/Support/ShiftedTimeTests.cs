namespace BellowDash.Backend.Tests.Support;

/// <summary>The fixtures' clock: a test's shift must not outlive the test, however its scope ends.</summary>
public sealed class ShiftedTimeTests
{
    [Fact]
    public void A_shift_ends_with_its_scope_even_when_disposed_twice()
    {
        var time = new ShiftedTime();
        var shift = time.Advance(TimeSpan.FromHours(2));
        Assert.InRange(time.GetUtcNow() - TimeProvider.System.GetUtcNow(), TimeSpan.FromMinutes(119), TimeSpan.FromMinutes(121));

        shift.Dispose();
        shift.Dispose();

        Assert.InRange(time.GetUtcNow() - TimeProvider.System.GetUtcNow(), TimeSpan.FromMinutes(-1), TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void Overlapping_shifts_each_take_back_only_their_own()
    {
        var time = new ShiftedTime();
        using var outer = time.Advance(TimeSpan.FromHours(1));
        using (time.Advance(TimeSpan.FromHours(3)))
        {
            Assert.InRange(time.GetUtcNow() - TimeProvider.System.GetUtcNow(), TimeSpan.FromMinutes(239), TimeSpan.FromMinutes(241));
        }

        Assert.InRange(time.GetUtcNow() - TimeProvider.System.GetUtcNow(), TimeSpan.FromMinutes(59), TimeSpan.FromMinutes(61));
    }
}
