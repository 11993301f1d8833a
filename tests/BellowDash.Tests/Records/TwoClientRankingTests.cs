/*
 * Checks that a score posted by one player is loaded and ranked by another through the shared
 * TestRanking table. Both installs reach their managers through the same static table, so each
 * device is disposed by its using block before the next is made. Only the stored ranking and the
 * first install's credential folder carry over between turns.
 */
using Velmo;

namespace BellowDash.Tests.Records;

/// <summary>
/// Two installs of the game against one backend, each with its own session. The installs take turns, as two
/// players sharing one machine would; the second turn of the first install resumes its stored session.
/// </summary>
[Collection(CloudCollection.Name)]
public sealed class TwoClientRankingTests(CloudBackend cloud)
{
    private static RankingManager Ranking => GlobalManagerTable.RankingManager!;

    private static void Reload(SignedInDevice device)
    {
        var loaded = false;
        Ranking.LoadDataBase(() => loaded = true);
        // Waits for the callback and for the busy flag to drop, so that a following Post starts
        // from an idle manager.
        Assert.True(device.Pump(() => loaded && !Ranking.IsLoadingDataBase));
    }

    private static void Post(SignedInDevice device, int score)
    {
        Assert.True(Ranking.IsNewBestScore(score));
        Ranking.UpdateRanking(score);
        // UpdateRanking takes no callback, so the busy flag is the only sign that the write and
        // the reload are over.
        Assert.True(device.Pump(() => !Ranking.IsLoadingDataBase));
    }

    [Fact]
    public async Task Each_install_sees_the_others_score_and_ranks_against_it()
    {
        await cloud.DeleteAsync("TestRanking", "ranking");
        string firstUid, firstFolder;

        using (var first = new SignedInDevice(cloud))
        {
            (firstUid, firstFolder) = (first.Uid, first.CredentialFolder);
            Reload(first);
            Post(first, 500);
            Assert.Equal(1, Ranking.GetMyRanking(500));
            Assert.Equal(1, Ranking.ScoreDataListCount);
        }

        using (var second = new SignedInDevice(cloud))
        {
            // Without a folder argument the device gets a new one, and with it a new guest.
            Assert.NotEqual(firstUid, second.Uid);
            Reload(second);
            Assert.Equal([500], Ranking.ScoreDataList.Select(e => e.Score));
            Assert.Equal(2, Ranking.GetMyRanking(300));

            Post(second, 300);
            Assert.Equal(300, Ranking.MyScoreData.Score);
            Assert.Equal([500, 300], Ranking.ScoreDataList.Select(e => e.Score));
            Assert.Equal(2, Ranking.GetMyRanking(Ranking.MyScoreData.Score));
        }

        using (var firstAgain = new SignedInDevice(cloud, firstFolder))
        {
            Assert.Equal(firstUid, firstAgain.Uid);
            Reload(firstAgain);
            Assert.Equal(500, Ranking.MyScoreData.Score);
            Assert.Equal([500, 300], Ranking.ScoreDataList.Select(e => e.Score));
            Assert.Equal(1, Ranking.GetMyRanking(Ranking.MyScoreData.Score));
            Assert.Equal(2, Ranking.GetMyRanking(300));
            // 450 would beat the other player's 300, but it is measured against this player's own
            // 500.
            Assert.False(Ranking.IsNewBestScore(450));
        }
    }
}
