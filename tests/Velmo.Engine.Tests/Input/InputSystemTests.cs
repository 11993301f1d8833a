using System.Numerics;
using Velmo.Engine.Hosting;
using Velmo.Engine.Input;
using InputState = Velmo.Engine.Input.Input;

namespace Velmo.Engine.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private InputSystem System => host.World.GetSystem<InputSystem>()!;

    [Fact]
    public void KeysAreDownForTheFrameTheyWentDownAndHeldUntilReleased()
    {
        System.QueueKeyDown(Key.Space);
        host.Step();
        Assert.True(InputState.GetKeyDown(Key.Space));
        Assert.True(InputState.GetKey(Key.Space));
        Assert.True(InputState.AnyKeyDown);

        System.QueueKeyDown(Key.Space, isRepeat: true);
        host.Step();
        Assert.False(InputState.GetKeyDown(Key.Space));
        Assert.True(InputState.GetKey(Key.Space));

        System.QueueKeyUp(Key.Space);
        host.Step();
        Assert.True(InputState.GetKeyUp(Key.Space));
        Assert.False(InputState.GetKey(Key.Space));
        host.Step();
        Assert.False(InputState.GetKeyUp(Key.Space));
    }

    [Theory]
    [InlineData(true, 0.4f, 0.4f)]
    [InlineData(true, 1.7f, 1f)]
    [InlineData(true, -0.2f, 0f)]
    [InlineData(false, 0.9f, 0f)]
    public void TheGamepadTheHostPolledIsSeenFromTheNextFrameItsTriggerWithinZeroToOne(bool connected, float trigger, float expected)
    {
        System.SetGamepad(connected, trigger);
        Assert.False(InputState.IsGamepadConnected);

        host.Step();

        Assert.Equal(connected, InputState.IsGamepadConnected);
        Assert.Equal(expected, InputState.GamepadTrigger);
    }

    [Fact]
    public void AQuickClickInsideOneFrameIsStillSeenGoingDownAndUp()
    {
        System.QueueClick(new Vector2(100f, 200f));
        host.Step();

        Assert.True(InputState.GetMouseButtonDown(0));
        Assert.True(InputState.GetMouseButtonUp(0));
        Assert.False(InputState.GetMouseButton(0));
        Assert.Equal(new Vector2(100f, 200f), InputState.MousePosition);
        Assert.False(InputState.GetMouseButtonDown(1));
    }

    [Fact]
    public async Task TypedTextIsGatheredPerFrameAndQueuesFromOtherThreadsArrive()
    {
        var typists = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                System.QueueText('x');
            }
        })).ToArray();
        await Task.WhenAll(typists);
        host.Step();

        Assert.Equal(1000, InputState.InputString.Length);
        host.Step();
        Assert.Equal(string.Empty, InputState.InputString);
    }
}
