/*
 * Checks that ArtKit hands out one shared sprite for equal requests, even while background
 * painting runs, and separate ones for different button states.
 */
using Velmo.Art.Kit;
using Velmo.Art.World;
using Xunit;

namespace BellowDash.Tests.Art;

public class ArtKitTests
{
    [Fact]
    public async Task A_sprite_asked_for_by_the_background_painter_and_the_game_at_once_is_painted_once()
    {
        // Not awaited until the eight requests are done, so they can overlap the background
        // painting and one another.
        var background = ArtKit.PaintAllInBackground();
        var asked = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => ArtKit.GroundTop(GroundPiece.Single, 2))));
        await background;

        Assert.All(asked, sprite => Assert.Same(ArtKit.GroundTop(GroundPiece.Single, 2), sprite));
        Assert.Same(ArtKit.Button(ButtonStyle.Primary, pressed: true), ArtKit.Button(ButtonStyle.Primary, pressed: true));
        Assert.NotSame(ArtKit.Button(ButtonStyle.Primary, pressed: false), ArtKit.Button(ButtonStyle.Primary, pressed: true));
    }
}
