using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// The mix on the sound card through one MonoGame streaming voice: each frame the queue is topped up to a few
/// short blocks, which keeps about 46 ms of sound ahead of the speakers.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    private const int BlockFrames = 512;
    private const int QueuedBlocks = 4;

    private readonly DynamicSoundEffectInstance voice;
    private readonly float[] mix = new float[BlockFrames * 2];
    private readonly byte[] pcm = new byte[BlockFrames * 2 * sizeof(short)];

    private MonoGameAudioOutput(DynamicSoundEffectInstance voice) => this.voice = voice;

    public int SampleRate => AudioSystem.DefaultSampleRate;

    /// <summary>The sound card output, or null (logged) when the machine has none MonoGame can open.</summary>
    public static MonoGameAudioOutput? TryCreate()
    {
        try
        {
            var voice = new DynamicSoundEffectInstance(AudioSystem.DefaultSampleRate, AudioChannels.Stereo);
            voice.Play();
            return new MonoGameAudioOutput(voice);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or InvalidOperationException or TypeInitializationException)
        {
            // MonoGame's message points at console output that is no longer printed (see AlsaErrors).
            Log.Warning($"No sound output: no sound device could be opened ({e.GetType().Name}); the game runs silent.");
            return null;
        }
    }

    public void Pump(AudioMixer mixer, float unscaledDeltaSeconds)
    {
        // Retires the blocks OpenAL has played, so the pending count is current even without a Game loop.
        FrameworkDispatcher.Update();
        while (voice.PendingBufferCount < QueuedBlocks)
        {
            mixer.Render(mix);
            for (var i = 0; i < mix.Length; i++)
            {
                var value = (short)(mix[i] * short.MaxValue);
                pcm[i * 2] = (byte)value;
                pcm[(i * 2) + 1] = (byte)(value >> 8);
            }

            voice.SubmitBuffer(pcm);
        }

        if (voice.State != SoundState.Playing)
        {
            voice.Play();
        }
    }

    public void Dispose()
    {
        voice.Stop();
        voice.Dispose();
    }
}
