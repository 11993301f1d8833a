using Velmo.Engine.Audio;

namespace BellowDash.Bench.Run;

/// <summary>
/// The bot that shouts: a <see cref="Shout"/> for each gap, as a square wave into the scripted microphone, so the
/// whole voice path runs: loudness is amplitude × 100 at the default sensitivity.
/// </summary>
public sealed class ShouterBot : RunBot
{
    public const int Rate = 44100;
    public const int SamplesPerFrame = Rate / Fps;

    private readonly ScriptedMicrophone microphone;
    private readonly float[] voice = new float[SamplesPerFrame];
    private readonly float[] quiet = new float[SamplesPerFrame];
    private Shout shout;
    private int shoutFrame = -1;

    public ShouterBot(ScriptedMicrophone microphone, int seed, float timingError)
        : base(seed, timingError)
    {
        this.microphone = microphone;
    }

    public int Shouts => Jumps;

    protected override bool IsActing => shoutFrame >= 0;

    protected override float Choose(int gap, int climb)
    {
        shout = Shout.For(gap, climb);
        return shout.Before;
    }

    protected override void Begin() => shoutFrame = 0;

    protected override void Stop() => shoutFrame = -1;

    protected override void Act()
    {
        // Nothing is spoken while no one listens (the recording runs only during play).
        if (microphone.Pending <= SamplesPerFrame * 2)
        {
            microphone.Say(NextVoice());
        }
    }

    private float[] NextVoice()
    {
        if (shoutFrame < 0)
        {
            return quiet;
        }

        var amplitude = shout.Amplitude(shoutFrame);
        for (var i = 0; i < voice.Length; i++)
        {
            voice[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        }

        shoutFrame = ++shoutFrame >= Shout.Envelope.Length ? -1 : shoutFrame;
        return voice;
    }
}
