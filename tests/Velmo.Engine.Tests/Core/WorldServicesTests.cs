using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Input;

namespace Velmo.Engine.Tests.Core;

public sealed class WorldServicesTests
{
    private sealed class Scoreboard
    {
        public int Points { get; set; }
    }

    private sealed class MissingSystem : WorldSystem
    {
    }

    [Fact]
    public void AServiceAddedIsTheOneGotAndASecondOfTheSameTypeIsRefused()
    {
        var services = new WorldServices();
        var board = services.Add(new Scoreboard());

        Assert.Same(board, services.Get<Scoreboard>());
        var error = Assert.Throws<InvalidOperationException>(() => services.Add(new Scoreboard()));
        Assert.Contains(nameof(Scoreboard), error.Message);
        Assert.Same(board, services.Get<Scoreboard>());
    }

    [Fact]
    public void AMissingServiceIsANamedErrorNotANull()
    {
        var services = new WorldServices();

        var error = Assert.Throws<MissingServiceException>(() => services.Get<Scoreboard>());

        Assert.Equal(typeof(Scoreboard), error.ServiceType);
        Assert.Contains("The world has no Scoreboard", error.Message);
        Assert.False(services.TryGet<Scoreboard>(out _));
    }

    [Fact]
    public void GetOrAddMakesTheServiceOnceEvenWhenManyThreadsAskAtOnce()
    {
        var services = new WorldServices();
        var made = 0;

        var boards = Enumerable.Range(0, 16)
            .AsParallel()
            .Select(_ => services.GetOrAdd(() =>
            {
                Interlocked.Increment(ref made);
                return new Scoreboard();
            }))
            .ToList();

        Assert.Equal(1, made);
        Assert.All(boards, b => Assert.Same(boards[0], b));
    }

    [Fact]
    public void AMissingSystemIsANamedErrorAndAPresentOneIsFound()
    {
        using var host = new HeadlessHost();

        Assert.NotNull(host.World.RequireSystem<InputSystem>());
        var error = Assert.Throws<MissingServiceException>(() => host.World.RequireSystem<MissingSystem>());
        Assert.Contains(nameof(MissingSystem), error.Message);
    }

    [Fact]
    public void AWorldLocalStartsFromItsDefaultInEveryWorldAndKeepsEachWorldsValue()
    {
        var slot = new WorldLocal<Scoreboard>(static () => new Scoreboard());
        using var first = new HeadlessHost();
        slot.Value.Points = 5;
        using var second = new HeadlessHost();

        Assert.Equal(0, slot.Value.Points);
        slot.Value.Points = 9;
        Assert.Equal(5, slot.In(first.World).Points);
        Assert.Equal(9, slot.In(second.World).Points);
    }
}
