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
}
