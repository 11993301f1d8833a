/*
 * Checks that a resource store turns JSON files under a root folder into typed objects, shares
 * them between callers, and answers null for what it cannot give. Asset paths are relative to the
 * root and carry no extension. Each test writes its files first and then builds a store on a
 * temporary root of its own, which Dispose deletes.
 */
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Storage;

namespace Velmo.Engine.Tests.Storage;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("res-");

    // The world whose log the store's lines go to.
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        root.Delete(recursive: true);
    }

    [Fact]
    public void DataAssetsAreReadIntoTheirTypeOnceAndShared()
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "Data"));
        // The comment inside the JSON is deliberate: the reader has to accept it.
        File.WriteAllText(Path.Combine(root.FullName, "Data", "Tuning.json"), "{ \"speed\": 4.5, /* runner */ \"count\": 3 }");
        var store = new ResourceStore(root.FullName);

        var asset = store.Load<Tuning>("Data/Tuning");

        Assert.NotNull(asset);
        Assert.Equal(4.5f, asset.speed);
        Assert.Equal(3, asset.count);
        Assert.Same(asset, store.Load<Tuning>("Data/Tuning"));
        // Drops the shared instance, so the next Load must read the file again and build a new
        // object.
        store.UnloadAll();
        Assert.NotSame(asset, store.Load<Tuning>("Data/Tuning"));
    }

    [Fact]
    public async Task AssetsReadAheadAreTheOnesLoadGivesAndMissingOnesAreSkipped()
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "Data"));
        File.WriteAllText(Path.Combine(root.FullName, "Data", "Tuning.json"), "{ \"speed\": 2.5 }");
        var store = new ResourceStore(root.FullName);

        // The missing asset comes first, so the test also shows that skipping it does not stop the
        // ones after it.
        await store.LoadInBackground([("Data/Missing", typeof(Tuning)), ("Data/Tuning", typeof(Tuning))]);
        File.WriteAllText(Path.Combine(root.FullName, "Data", "Tuning.json"), "{ \"speed\": 9 }");

        // Read before the file changed: the store kept what the worker read.
        Assert.Equal(2.5f, store.Load<Tuning>("Data/Tuning")!.speed);
        Assert.Same(store.Load<Tuning>("Data/Tuning"), store.Load<Tuning>("Data/Tuning"));
        Assert.Null(store.Load<Tuning>("Data/Missing"));
    }

    [Theory]
    [InlineData("Data/Missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void MissingOrOutsidePathsGiveNothing(string path)
    {
        // Puts a real file just outside the root, so that "../outside" gives null because the
        // store refuses to leave its root and not because nothing is there.
        File.WriteAllText(Path.Combine(root.Parent!.FullName, "outside.json"), "{}");
        var store = new ResourceStore(root.FullName);

        Assert.Null(store.LoadText(path));
        Assert.Null(store.Load<Tuning>(path));
    }

    [Fact]
    public void AnUnreadableAssetIsAnErrorLineNotACrash()
    {
        File.WriteAllText(Path.Combine(root.FullName, "Broken.json"), "{ \"speed\": ");
        using var log = Log.Capture();

        // Load answers null as it does for a missing file, and only the error line naming the
        // asset tells the two apart.
        Assert.Null(new ResourceStore(root.FullName).Load<Tuning>("Broken"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Broken"));
    }

    /// <summary>
    /// Uses public fields whose names match the JSON keys exactly, so the store has to fill fields
    /// and not just properties.
    /// </summary>
    public sealed class Tuning
    {
        public float speed;
        public int count;
    }
}
