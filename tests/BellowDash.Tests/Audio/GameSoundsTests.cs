/*
 * Checks the game's effect and music clips by key, reading their samples to judge length,
 * loudness, the fade at the end and the loop seam.
 */
using Velmo.Art.Sound;
using Velmo.Engine.Audio;

namespace BellowDash.Tests.Audio;

public sealed class GameSoundsTests
{
    public static TheoryData<string, float, float> Keys => new()
    {
        { "DefaultButton", 0.05f, 0.2f },
        { "BestScore", 0.5f, 1.5f },
        { "GameResult", 0.8f, 2f },
        { "Die", 0.5f, 1.2f },
        { "Jump", 0.1f, 0.4f },
        { "Landing", 0.08f, 0.3f },
        { "GetCoin", 0.2f, 0.6f },
        { "BGM", 10f, 40f },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryKeyHasANamedAudibleUnclippedSound(string key, float minSeconds, float maxSeconds)
    {
        // Single fails on a missing key and also on one listed twice across effects and music.
        var resource = GameSounds.EffectResources.Concat(GameSounds.MusicResources).Single(r => r.key == key);
        var clip = resource.audio!;
        // Samples counts one channel, so the buffer is multiplied by Channels to hold them all.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);

        Assert.Equal(key, clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The peak must reach 0.3 to count as audible and stay within full scale, 1.
        Assert.InRange(samples.Max(Math.Abs), 0.3f, 1f);
        Assert.InRange(resource.volume, 0.1f, 1f);
        // Effects fade out to silence instead of ending on a click.
        if (key != "BGM")
        {
            Assert.True(Math.Abs(samples[^1]) < 0.01f);
        }
    }

    [Fact]
    public void TheMusicLoopsWithoutAJumpAtTheSeam()
    {
        var clip = GameSounds.MusicResources[0].audio!;
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);

        // The step from the last sample to the first is no bigger than steps inside the music.
        var seam = Math.Abs(samples[0] - samples[^1]);
        // Starts at 1 so that each sample is paired with the one before it; the wrap from last to
        // first is left to seam.
        var largestStep = Enumerable.Range(1, samples.Length - 1).Max(i => Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam} vs largest step {largestStep}");
    }
}
