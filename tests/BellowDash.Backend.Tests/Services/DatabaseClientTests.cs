/*
 * Exercises DatabaseClient end to end against a running backend: paths, writes, reads,
 * transactions, listeners, queries and network failures, along with the push key generator. The
 * tests live in an abstract class and run once for each storage fixture through its two nested
 * subclasses. Most begin by signing in a new guest and work below that guest's uid, which keeps
 * them apart on the shared backend. Listener tests put their events into a blocking collection,
 * because the events arrive on other threads, and take them out in order with a deadline.
 */
using System.Collections.Concurrent;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Services;

/// <summary>
/// xUnit does not run an abstract class itself, so a test added here runs through the nested
/// classes, against both stores.
/// </summary>
public abstract class DatabaseClientTests(BackendFixture backend)
{
    public sealed class OnSqlite(BackendFixture backend) : DatabaseClientTests(backend), IClassFixture<BackendFixture>;

    /// <summary>
    /// The same inherited tests with the Postgres fixture, so both stores are held to one
    /// behaviour.
    /// </summary>
    public sealed class OnPostgres(PostgresBackendFixture backend) : DatabaseClientTests(backend), IClassFixture<PostgresBackendFixture>;

    // Only a listener that was never told takes this long; a loaded machine can hold a live one back for seconds.
    private static readonly TimeSpan EventDeadline = TimeSpan.FromMinutes(1);

    [StoreFact]
    public async Task Set_update_read_and_remove_through_child_paths()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "User1");
        // The trailing slash is deliberate: paths with one must reach the same place as paths
        // without, here and in the update keys below.
        var record = clients.Database.RootReference.Child("users/" + clients.Uid + "/");
        await record.Child("state").SetValueAsync(new Dictionary<string, object> { ["bestScore"] = 3, ["guestNickname"] = "VEL" });
        // One update from the root changes two separate paths. bestScore goes from 3 to 8, while
        // guestNickname beside it must survive, which a plain set of state would not allow.
        await clients.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            [$"users/{clients.Uid}/state/bestScore/"] = 8L,
            [$"users/{clients.Uid}/lastUpdateDataTime/"] = "1/2/2026 3:04:05 PM",
        });

        var snapshot = await record.GetValueAsync();
        Assert.True(snapshot.Exists);
        // Whole numbers come back as long, so the expected value has to be 8L: a boxed int 8 is
        // not equal to a boxed long 8.
        Assert.Equal(8L, snapshot.Child("state/bestScore").Value);
        Assert.Equal("VEL", snapshot.Child("state").Child("guestNickname").Value);
        // The keys come back in sorted order, not in the order of writing: state was written
        // first, yet lastUpdateDataTime precedes it.
        Assert.Equal("""{"lastUpdateDataTime":"1/2/2026 3:04:05 PM","state":{"bestScore":8,"guestNickname":"VEL"}}""", snapshot.GetRawJsonValue());

        await record.Child("state").RemoveValueAsync();
        Assert.False((await record.Child("state").GetValueAsync()).Exists);
    }

    [StoreFact]
    public async Task Raw_json_is_stored_as_given_and_an_empty_text_removes()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "User2");
        var at = clients.Database.GetReference($"users/{clients.Uid}/state");
        await at.SetRawJsonValueAsync("""{"bestScore":1,"tags":["a","b"]}""");
        var snapshot = await at.GetValueAsync();
        // A JSON array is read back as a list of objects, not as a map keyed by index.
        Assert.Equal(new List<object?> { "a", "b" }, snapshot.Child("tags").Value);
        await at.SetRawJsonValueAsync("");
        Assert.Null((await at.GetValueAsync()).GetRawJsonValue());
    }

    [StoreFact]
    public async Task A_refused_write_faults_with_permission_denied()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "User3");
        // The guest is signed in, but the path belongs to another uid, so the refusal is about
        // permission and must not appear as a network error.
        var error = await Assert.ThrowsAsync<DatabaseException>(() => clients.Database.GetReference("users/someone-else/x").SetValueAsync(1));
        Assert.Equal(DatabaseError.PermissionDenied, error.ErrorCode);
    }

    [StoreFact]
    public async Task An_unreachable_backend_fails_quickly_with_a_network_error()
    {
        using var client = new DatabaseClient(new Uri("http://127.0.0.1:9/db/user1/"));
        var error = await Assert.ThrowsAsync<DatabaseException>(() => client.RootReference.GetValueAsync());
        Assert.Equal(DatabaseError.NetworkError, error.ErrorCode);
    }

    [StoreFact]
    public async Task A_network_error_names_what_the_connection_did()
    {
        // A server that accepts and hangs up at once: the HTTP stack's own message says only that sending failed.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The real number can be read from LocalEndpoint
        // only after Start.
        listener.Start();
        using var stop = new CancellationTokenSource();
        var hangUp = Task.Run(async () =>
        {
            // Every connection: the HTTP stack tries a second one when the first ends before an answer.
            while (!stop.IsCancellationRequested)
            {
                // The using closes each socket at the end of its pass through the loop, and that
                // is the hang-up.
                using var socket = await listener.AcceptSocketAsync(stop.Token);
            }
        });
        using var client = new DatabaseClient(new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/db/user1/"));
        var error = await Assert.ThrowsAsync<DatabaseException>(() => client.RootReference.GetValueAsync());
        // Cancelling ends the pending accept with an OperationCanceledException. Awaiting the task
        // then makes sure the loop has finished before the listener is disposed, and that it did
        // not fail for some other reason.
        await stop.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => hangUp);
        Assert.Equal(DatabaseError.NetworkError, error.ErrorCode);
        // The reason follows in brackets: the answer ended early, or the connection was reset while the request went out.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(error.Message, @"^Network error: .+ \(.*(prematurely|reset|closed).*\)$"), error.Message);
    }

    [StoreFact]
    public async Task Push_keys_are_twenty_characters_and_increase()
    {
        // The clock stands still, so all 200 keys fall in the same millisecond and their order
        // must come from the part after the time.
        var generator = new PushIdGenerator(new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000)));
        var keys = Enumerable.Range(0, 200).Select(_ => generator.Next()).ToList();
        Assert.All(keys, k => Assert.Equal(20, k.Length));
        // Sorted by ordinal comparison and free of duplicates together mean strictly increasing. A
        // culture-aware comparison could order upper and lower case differently.
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.Equal(200, keys.Distinct().Count());

        var (clients, velmoId) = await ServiceClients.PlatformPlayerAsync(backend, "VelmoId");
        // A deconstructed variable cannot be declared with using, so this second name takes care
        // of the disposal.
        using var _ = clients;
        var list = clients.Database.GetReference("velmoIds/" + velmoId + "/");
        var first = list.Push();
        await first.SetValueAsync(clients.Uid);
        var second = list.Push();
        await second.SetValueAsync(clients.Uid);
        var children = (await list.GetValueAsync()).Children.Select(c => c.Key).ToList();
        // The children come back in key order, so this holds only if the later push has the
        // greater key.
        Assert.Equal([first.Key, second.Key], children);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-60_000)]
    public void Push_keys_keep_increasing_when_the_clock_moves_on_or_is_set_back(long stepMs)
    {
        // The three steps cover a clock that moves on by one millisecond, falls back by one, and
        // falls back by a minute.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        var generator = new PushIdGenerator(clock);
        var before = generator.Next();

        // AdjustTime can set the fake clock back, whereas SetUtcNow throws on an earlier time.
        clock.AdjustTime(clock.GetUtcNow().AddMilliseconds(stepMs));
        var after = generator.Next();

        Assert.True(string.CompareOrdinal(before, after) < 0, $"{after} does not sort after {before}");
        // A clock that moved on starts a new time prefix; one set back keeps the last one.
        Assert.Equal(stepMs > 0, before[..8] != after[..8]);
    }

    [StoreFact]
    public async Task Fifty_concurrent_client_transactions_on_one_counter_end_at_fifty()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "AttendanceCheck");
        // Fifty writers on one value is far beyond the game's own use; the default give-up point of 25 lost races
        // may be reached, so this checks correctness (no lost or doubled update) with room for every writer to win.
        clients.Database.MaxTransactionRetries = 500;
        var counter = clients.Database.GetReference($"AttendanceCheck/{clients.Uid}/score");
        // The function may run again after a lost race, so it must compute only from the data it
        // is handed. A missing value counts as 0, which makes the first committed result 1.
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => counter.RunTransaction(data =>
        {
            data.Value = (data.Value is long n ? n : 0) + 1;
            return TransactionResult.Success(data);
        }))));
        Assert.Equal(50L, (await counter.GetValueAsync()).Value);
        // Each writer must have committed a different number from 1 to 50. A repeated number would
        // mean that two of them built on the same value, even if the final count looked right.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (object?)(long)i), results.Select(r => r.Value).Order());
    }

    [StoreFact]
    public async Task An_aborted_transaction_writes_nothing()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "AttendanceCheck");
        var record = clients.Database.GetReference($"AttendanceCheck/{clients.Uid}");
        // The guest is new and has no record, so anything found afterwards would have been written
        // by the aborted transaction.
        await record.RunTransaction(_ => TransactionResult.Abort());
        Assert.False((await record.GetValueAsync()).Exists);
    }

    [StoreFact]
    public async Task Value_and_child_listeners_share_one_stream_and_see_every_change()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "User4");
        var location = clients.Database.GetReference($"users/{clients.Uid}/items");
        await location.SetValueAsync(new Dictionary<string, object> { ["a"] = 1 });

        var events = new BlockingCollection<string>();
        // Each handler turns its event into a short text, so one queue shows both the content and
        // the order across all four kinds. A dash stands for having no previous sibling.
        EventHandler<ValueChangedEventArgs> onValue = (_, e) => events.Add("value " + e.Snapshot!.GetRawJsonValue());
        EventHandler<ChildChangedEventArgs> onAdded = (_, e) => events.Add($"added {e.Snapshot!.Key} after {e.PreviousChildName ?? "-"}");
        EventHandler<ChildChangedEventArgs> onChanged = (_, e) => events.Add($"changed {e.Snapshot!.Key}={e.Snapshot.GetRawJsonValue()}");
        EventHandler<ChildChangedEventArgs> onRemoved = (_, e) => events.Add($"removed {e.Snapshot!.Key}");
        location.ValueChanged += onValue;
        // The first event is awaited before the next handler is added. Otherwise the initial
        // events of two handlers could mix, and the order would not be fixed.
        Assert.Equal("value {\"a\":1}", Take(events));
        location.ChildAdded += onAdded;
        Assert.Equal("added a after -", Take(events));
        // These two report nothing for children that already exist, so there is no initial event
        // to take here.
        location.ChildChanged += onChanged;
        location.ChildRemoved += onRemoved;

        await location.Child("b").SetValueAsync(2);
        // Child events come before the value event for the same change.
        Assert.Equal(["added b after a", "value {\"a\":1,\"b\":2}"], new[] { Take(events), Take(events) });

        // A null in an update removes the child. Both changes travel in one write, so they give
        // one child event each but only a single value event with the final state.
        await clients.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            [$"users/{clients.Uid}/items/a"] = 5,
            [$"users/{clients.Uid}/items/b"] = null!,
        });
        Assert.Equal(["changed a=5", "removed b", "value {\"a\":5}"], new[] { Take(events), Take(events), Take(events) });

        location.ValueChanged -= onValue;
        location.ChildAdded -= onAdded;
        location.ChildChanged -= onChanged;
        location.ChildRemoved -= onRemoved;
        await location.Child("c").SetValueAsync(3);
        // The write of c has completed by now, so half a second is allowed for a stray event. With
        // the handlers gone the queue must stay empty.
        Assert.False(events.TryTake(out var late, TimeSpan.FromMilliseconds(500)), "a removed listener still got: " + late);
    }

    [StoreFact]
    public async Task A_listener_the_rules_refuse_gets_the_error()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "AttendanceCheck");
        var errors = new BlockingCollection<DatabaseError>();
        // Only errors are queued, so a snapshot delivered for the refused path would not satisfy
        // the wait below.
        clients.Database.GetReference("AttendanceCheck/someone-else").ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is { } error)
                errors.Add(error);
        };
        Assert.True(errors.TryTake(out var received, EventDeadline));
        Assert.Equal(DatabaseError.PermissionDenied, received!.Code);
    }

    [StoreFact]
    public async Task A_listener_whose_token_is_revoked_refreshes_it_and_keeps_receiving()
    {
        using var clients = await ServiceClients.GuestAsync(backend, "User7");
        var location = clients.Database.GetReference($"users/{clients.Uid}/live");
        var values = new BlockingCollection<string>();
        // Absent data gives a null text, recorded as the word "null". That is the first event
        // here, because nothing has been written to the path yet.
        location.ValueChanged += (_, e) => values.Add(e.DatabaseError is null ? e.Snapshot!.GetRawJsonValue() ?? "null" : "error");
        Assert.True(values.TryTake(out var first, EventDeadline));
        Assert.Equal("null", first);

        // The server's clock passes the token's expiry: the stream ends with auth_revoked and the client reconnects.
        using (backend.Advance(TimeSpan.FromHours(2)))
        {
            await Task.Delay(1000);
            // Written with the admin secret, so the change does not depend on the client's expired
            // token and only the listener's recovery is tested.
            await backend.SendAsync(HttpMethod.Put, backend.Url("user7", $"users/{clients.Uid}/live", backend.AdminSecret), "7");
            string? seen = null;
            // Reconnecting may deliver the old state again, so values other than 7 are skipped.
            // The loop ends at 7, or when no event arrives within the deadline, and seen then
            // holds the last value for the failure message.
            while (values.TryTake(out var next, EventDeadline))
            {
                seen = next;
                if (next == "7")
                    break;
            }
            Assert.Equal("7", seen);
            // Requests refresh too: the write below is accepted with a new token.
            await location.SetValueAsync(8);
        }
    }

    [StoreFact]
    public async Task Ordered_queries_come_back_in_query_order()
    {
        using var clients = await ServiceClients.GuestAsync(backend, BackendFixture.QueryInstance);
        var list = clients.Database.GetReference($"lists/{clients.Uid}/scores");
        await list.SetRawJsonValueAsync("""{"x":{"s":5},"y":{"s":1},"z":{"s":9}}""");
        // By s the order is y=1, x=5, z=9, so the last two are x and z, still in ascending order.
        var snapshot = await list.OrderByChild("s").LimitToLast(2).GetValueAsync();
        Assert.Equal(["x", "z"], snapshot.Children.Select(c => c.Key));
        var ascending = await list.OrderByChild("s").GetValueAsync();
        // The full list tells query order from key order, since sorting by key would give x, y, z.
        Assert.Equal(["y", "x", "z"], ascending.Children.Select(c => c.Key));
    }

    /// <summary>
    /// Removes the oldest waiting event, as a BlockingCollection is first in, first out by default.
    /// It fails the test if none arrives before the deadline, so a missing event cannot hang the
    /// run.
    /// </summary>
    private static string Take(BlockingCollection<string> events)
    {
        Assert.True(events.TryTake(out var next, EventDeadline), "no event arrived");
        return next!;
    }
}
