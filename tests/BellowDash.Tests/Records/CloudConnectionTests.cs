/*
 * Checks that CloudConnection.PointAt rewrites the database list and the time address for a given
 * backend, which the test reads back from the static configuration.
 */
using BellowDash.Tests.Support;
using Velmo;

namespace BellowDash.Tests.Records;

public sealed class CloudConnectionTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose()
    {
        game.Dispose();
        Velmo.Services.CloudApp.Reset();
    }

    [Fact]
    public void Pointing_at_a_backend_gives_every_database_key_its_instance_and_the_time_endpoint()
    {
        // A custom pair set beforehand loses its own address too: Extra becomes /db/extra/, with
        // the key in lower case.
        VCConfigDataObject.Use(new VCConfigDataObject { customDBPairList = [new DBPair { key = "Extra", url = "https://elsewhere.example/" }] });
        CloudConnection.PointAt(new Uri("http://127.0.0.1:5000"), new Velmo.Services.Auth.FileCredentialStore(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))),
            TimeProvider.System);

        // ToDictionary throws on a repeated key, so this also proves the two lists share none.
        var pairs = VCConfig.Config.DefaultDBPairList.Concat(VCConfig.Config.CustomDBPairList).ToDictionary(p => p.key, p => p.url);
        Assert.Equal("http://127.0.0.1:5000/db/user7/", pairs["User7"]);
        Assert.Equal("http://127.0.0.1:5000/db/common/", pairs["Common"]);
        Assert.Equal("http://127.0.0.1:5000/db/extra/", pairs["Extra"]);
        Assert.Equal(21, pairs.Count);
        Assert.Equal("http://127.0.0.1:5000/time", Const.GetTimeUrl);
    }
}
