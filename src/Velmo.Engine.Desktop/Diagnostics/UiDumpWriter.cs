using Velmo.Engine.Core;

namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>Keeps a UI dump file current: rewritten (atomically) whenever the widgets or their rectangles change.</summary>
public sealed class UiDumpWriter
{
    private readonly string path;
    private string? lastWidgets;

    public UiDumpWriter(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);

        // The serializer's first use takes 0.1 s and more: paid on a thread of its own while the window opens (the
        // pool is busy painting then), it stays out of the first frame the dump is there to time.
        var sample = new UiDumpDocument(0, 0, 0, [new UiDumpWidget("", "", 0f, 0f, 0f, 0f, false, null, 0f, null)]);
        Task.Factory.StartNew(() => UiDump.ToJson(sample), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Write(World world, FrameTimes? frames = null)
    {
        var document = UiDump.Collect(world, frames);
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
