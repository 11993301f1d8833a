using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>
/// Keeps a UI dump file current: rewritten (atomically) whenever the widgets or their rectangles change. The frame
/// only collects the widgets; comparing, serializing and writing happen on a thread of the writer's own, the newest
/// document replacing one not yet written, so the dump costs the frames it times next to nothing.
/// </summary>
public sealed class UiDumpWriter : IDisposable
{
    private readonly string path;
    private readonly Thread thread;
    private readonly object gate = new();
    private UiDumpDocument? pending;
    private bool closing;
    private string? lastWidgets;

    public UiDumpWriter(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);

        // Not the pool: it is busy painting at start, and the first frame's dump would wait behind it.
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "UI dump" };
        thread.Start();
    }

    public void Write(World world, FrameTimes? frames = null)
    {
        var document = UiDump.Collect(world, frames);
        lock (gate)
        {
            pending = document;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Writes what is still pending and ends the writer's thread: the last frame's dump is on disk after it.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            closing = true;
            Monitor.Pulse(gate);
        }

        thread.Join();
    }

    private void WriteLoop()
    {
        // The serializer's first use takes 0.1 s and more: paid here before the first document arrives.
        UiDump.ToJson(new UiDumpDocument(0, 0, 0, [new UiDumpWidget("", "", 0f, 0f, 0f, 0f, false, null, 0f, null)]));
        while (true)
        {
            UiDumpDocument? document;
            lock (gate)
            {
                while (pending is null && !closing)
                {
                    Monitor.Wait(gate);
                }

                document = pending;
                pending = null;
            }

            if (document is null)
            {
                return;
            }

            WriteIfChanged(document);
        }
    }

    private void WriteIfChanged(UiDumpDocument document)
    {
        var widgets = string.Join('\n', document.Widgets);
        if (widgets == lastWidgets && File.Exists(path))
        {
            return;
        }

        lastWidgets = widgets;
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, UiDump.ToJson(document));
        File.Move(temporary, path, overwrite: true);
    }
}
