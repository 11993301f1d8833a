using System.Diagnostics;
using BellowDash.TestSupport.Audio;

namespace BellowDash.Bench.Audio;

/// <summary>
/// The reference ear: reads the sink's monitor through a 1 ms-fragment recorder on its own thread and notes the
/// wall-clock moment each burst's first loud sample reaches the source.
/// </summary>
internal sealed class OnsetReference : IDisposable
{
    private const short LoudFrom = 8000;
    private const int QuietSamplesBetweenOnsets = 44100 / 10;

    private readonly Process recorder;
    private readonly Thread reader;
    private readonly List<long> onsets = new();

    public OnsetReference(PulseAudioServer rig)
    {
        recorder = rig.Record();
        reader = new Thread(Read) { IsBackground = true, Name = "Onset reference" };
        reader.Start();
    }

    /// <summary>Stopwatch timestamps of the onsets heard so far.</summary>
    public IReadOnlyList<long> Onsets
    {
        get
        {
            lock (onsets)
            {
                return onsets.ToArray();
            }
        }
    }

    public void Dispose()
    {
        if (!recorder.HasExited)
        {
            recorder.Kill();
        }

        reader.Join(2_000);
    }

    private void Read()
    {
        var stream = recorder.StandardOutput.BaseStream;
        var buffer = new byte[257];
        var quiet = QuietSamplesBetweenOnsets;
        var carried = 0;
        int count;
        while ((count = stream.Read(buffer, carried, buffer.Length - carried)) > 0)
        {
            var now = Stopwatch.GetTimestamp();
            count += carried;
            var whole = count & ~1;
            for (var i = 0; i < whole; i += 2)
            {
                var sample = Math.Abs((int)(short)(buffer[i] | (buffer[i + 1] << 8)));
                if (sample >= LoudFrom)
                {
                    if (quiet >= QuietSamplesBetweenOnsets)
                    {
                        lock (onsets)
                        {
                            onsets.Add(now);
                        }
                    }

                    quiet = 0;
                }
                else
                {
                    quiet++;
                }
            }

            // A sample split over two reads waits for its second byte.
            carried = count - whole;
            if (carried == 1)
            {
                buffer[0] = buffer[whole];
            }
        }
    }
}
