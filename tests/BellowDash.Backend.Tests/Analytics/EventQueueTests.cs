using Velmo.Services.Analytics;

namespace BellowDash.Backend.Tests.Analytics;

public sealed class EventQueueTests : IDisposable
{
    private readonly string path = Path.Combine(Directory.CreateTempSubdirectory("bd-queue-").FullName, "queue.sqlite");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ASealedBatchComesBackUnchangedAfterARestartSoTheCollectorCanTellItHasIt()
    {
        QueuedBatch first;
        using (var queue = new EventQueue(path))
        {
            for (var i = 0; i < 3; i++)
            {
                queue.Add("e" + i, null, i);
            }

            first = queue.NextBatch(2)!;
            queue.Add("later", "{}", 9);
        }

        using var reopened = new EventQueue(path);
        var again = reopened.NextBatch(25)!;
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(["e0", "e1"], again.Events.Select(e => e.Name));

        reopened.Remove(again.Id);
        var next = reopened.NextBatch(25)!;
        Assert.NotEqual(first.Id, next.Id);
        Assert.Equal(["e2", "later"], next.Events.Select(e => e.Name));
        Assert.Equal([null, "{}"], next.Events.Select(e => e.ParamsJson));

        reopened.Remove(next.Id);
        Assert.Null(reopened.NextBatch(25));
        Assert.Equal(0, reopened.Count);
    }

    public static TheoryData<string> Damages => new() { "not a database", "pages overwritten" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedQueueIsSetAsideWithOneWarningAndANewOneStarted(string damage)
    {
        Damage(damage);
        var damagedBytes = File.ReadAllBytes(path);
        var warnings = new List<string>();

        using (var queue = EventQueue.Open(path, warnings.Add, TimeProvider.System))
        {
            queue.Add("start_app", null, 1);
            Assert.Equal(1, queue.Count);
        }

        var warning = Assert.Single(warnings);
        Assert.Contains(path, warning);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "queue.sqlite.damaged-*"));
        Assert.Contains(aside, warning);
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        using var reopened = EventQueue.Open(path, warnings.Add, TimeProvider.System);
        Assert.Equal(1, reopened.Count);
        Assert.Single(warnings);
    }

    private void Damage(string how)
    {
        if (how == "not a database")
        {
            File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 251)).ToArray());
            return;
        }

        using (var queue = new EventQueue(path))
        {
            for (var i = 0; i < 400; i++)
            {
                queue.Add("event" + i, new string('x', 200), i);
            }
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(path);
        for (var i = 4096 + 100; i < bytes.Length; i += 7)
        {
            bytes[i] = 0xA5;
        }

        File.WriteAllBytes(path, bytes);
    }
}
