/*
 * Pins down how EventManager stores and delivers events: a string key built from the enumeration's
 * type and member leads to an ordered list of listeners. The tests subscribe listeners made by
 * Record, which add their name to calls, then trigger an event and compare calls with the expected
 * order. EventManager is called statically, but its listeners belong to the current world, so the
 * HeadlessHost created for each test provides an empty bus.
 */
using Velmo;
using Velmo.Engine.Hosting;

namespace BellowDash.Tests.Frame;

public sealed class EventManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shares the member name GameOver with InGameEventType, so only the type's part of the key can
    /// keep the two apart.
    /// </summary>
    private enum OtherEvents
    {
        GameOver,
    }

    [Fact]
    public void KeysAreTheTypesFullNameAndTheMemberSoEnumerationsNeverCollide()
    {
        EventManager.StartListening(InGameEventType.GameOver, Record("in-game"));
        EventManager.StartListening(OtherEvents.GameOver, Record("other"));

        EventManager.TriggerEvent(InGameEventType.GameOver, null);

        Assert.Equal(new[] { "in-game" }, calls);
        Assert.Contains("Velmo.InGameEventType_GameOver", EventManager.EventDictionary.Keys);
        // Both subscriptions are stored, so the other listener stayed silent because of its
        // separate key and not because it was lost.
        Assert.Equal(2, EventManager.EventDictionary.Count);
    }

    [Fact]
    public void ListenersRunInSubscriptionOrderAndDuplicatesRunTwice()
    {
        var a = Record("A");
        EventManager.StartListening(InGameEventType.ResetGame, a);
        EventManager.StartListening(InGameEventType.ResetGame, Record("B"));
        EventManager.StartListening(InGameEventType.ResetGame, a);

        EventManager.TriggerEvent(InGameEventType.ResetGame, null);

        Assert.Equal(new[] { "A", "B", "A" }, calls);
    }

    [Fact]
    public void StopListeningTakesOutTheLatestEqualListenerOnly()
    {
        var a = Record("A");
        EventManager.StartListening(InGameEventType.ResetGame, a);
        EventManager.StartListening(InGameEventType.ResetGame, Record("B"));
        EventManager.StartListening(InGameEventType.ResetGame, a);

        // The list is A, B, A. Taking out the last A leaves A, B, whereas taking out the first
        // would leave B, A and taking out both only B.
        EventManager.StopListening(InGameEventType.ResetGame, a);
        EventManager.TriggerEvent(InGameEventType.ResetGame, null);

        Assert.Equal(new[] { "A", "B" }, calls);
    }

    [Fact]
    public void RemovingTheOnlyListenerKeepsTheKeyWithAnEmptyList()
    {
        var a = Record("A");
        EventManager.StartListening(InGameEventType.StartGame, a);
        EventManager.StopListening(InGameEventType.StartGame, a);

        // Removing the last listener leaves the key in place, unlike StopAllListening, which drops
        // it. A trigger then finds nothing to call, and a new subscription works as before.
        Assert.True(EventManager.EventDictionary.ContainsKey("Velmo.InGameEventType_StartGame"));
        EventManager.TriggerEvent(InGameEventType.StartGame, null);
        Assert.Empty(calls);

        EventManager.StartListening(InGameEventType.StartGame, a);
        EventManager.TriggerEvent(InGameEventType.StartGame, null);
        Assert.Equal(new[] { "A" }, calls);
    }

    [Fact]
    public void AbsentKeysAndListenersAreSilent()
    {
        EventManager.TriggerEvent(InGameEventType.GameOver, null);
        EventManager.StopAllListening(InGameEventType.ContinueGame);
        EventManager.StopListening(InGameEventType.ContinueGame, Record("never"));
        EventManager.StartListening(InGameEventType.GetGPoint, Record("A"));
        // This listener was never added, so removing it must leave A subscribed.
        EventManager.StopListening(InGameEventType.GetGPoint, Record("not subscribed"));
        EventManager.TriggerEvent(InGameEventType.GetGPoint, null);

        Assert.Equal(new[] { "A" }, calls);
        // Neither stop call above may create the key that it looks for.
        Assert.False(EventManager.EventDictionary.ContainsKey("Velmo.InGameEventType_ContinueGame"));
    }

    [Fact]
    public void StopAllListeningRemovesTheKey()
    {
        EventManager.StartListening(InGameEventType.GameOver, Record("A"));
        EventManager.StopAllListening(InGameEventType.GameOver);

        EventManager.TriggerEvent(InGameEventType.GameOver, null);

        Assert.Empty(calls);
        Assert.Empty(EventManager.EventDictionary);
    }

    [Fact]
    public void ChangesDuringATriggerDoNotAlterTheDeliveryInProgress()
    {
        var late = Record("late");
        EventManager.StartListening(InGameEventType.ResetGame, _ =>
        {
            calls.Add("first");
            // Subscribes in the middle of a delivery, which must not reach the new listener until
            // the next trigger. The second trigger runs this line again, yet late is heard once,
            // since that further copy again comes too late for the delivery in progress.
            EventManager.StartListening(InGameEventType.ResetGame, late);
        });
        EventManager.StartListening(InGameEventType.ResetGame, Record("second"));

        EventManager.TriggerEvent(InGameEventType.ResetGame, null);
        Assert.Equal(new[] { "first", "second" }, calls);

        calls.Clear();
        EventManager.TriggerEvent(InGameEventType.ResetGame, null);
        Assert.Equal(new[] { "first", "second", "late" }, calls);
    }

    [Fact]
    public void EachWorldHasItsOwnBus()
    {
        EventManager.StartListening(InGameEventType.GameOver, Record("first world"));
        using (var other = new HeadlessHost())
        {
            // Creating the second host made its world the current one, so this subscription goes
            // to a different bus.
            EventManager.StartListening(InGameEventType.GameOver, Record("second world"));
            EventManager.TriggerEvent(InGameEventType.GameOver, null);
            Assert.Equal(new[] { "second world" }, calls);
        }

        calls.Clear();
        // Makes the first world current again; its listener must have survived the other world's
        // life untouched.
        host.World.Enter();
        EventManager.TriggerEvent(InGameEventType.GameOver, null);
        Assert.Equal(new[] { "first world" }, calls);
    }

    /// <summary>
    /// Each call creates a new closure, so two results are never equal, even for the same name.
    /// Tests that repeat or remove a listener therefore keep it in a variable.
    /// </summary>
    private Action<EvnetParamData?> Record(string name) => _ => calls.Add(name);
}
