/*
 * Forwards static calls to the Microphones object of the current world's audio system and keeps no
 * state itself. The world is looked up on each call, so changing World.Current redirects the next
 * one.
 */
using Velmo.Engine.Core;

namespace Velmo.Engine.Audio;

/// <summary>The world in use's microphones, for game code: see <see cref="Microphones"/>. A null device is the default one.</summary>
public static class Microphone
{
    public static IReadOnlyList<string> Devices => Current.Devices;

    public static void GetDeviceCaps(string? device, out int minFrequency, out int maxFrequency) =>
        Current.GetDeviceCaps(device, out minFrequency, out maxFrequency);

    public static AudioClip? Start(string? device, bool loop, int lengthSec, int frequency) =>
        Current.Start(device, loop, lengthSec, frequency);

    public static void End(string? device) => Current.End(device);

    public static bool IsRecording(string? device) => Current.IsRecording(device);

    public static int GetPosition(string? device) => Current.GetPosition(device);

    public static AudioClip? GetClip(string? device) => Current.GetClip(device);

    public static bool HasSamples(string? device) => Current.HasSamples(device);

    /// <summary>
    /// May add an AudioSystem to a world without one; that system has no devices, so Start then
    /// returns null.
    /// </summary>
    private static Microphones Current => AudioSystem.For(World.Current).Microphones;
}
