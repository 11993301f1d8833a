/*
 * Checks that a preferences store keeps typed values on disk, and that failed writes or unreadable
 * files never cost it more than they must. Each Set call writes through without a separate save,
 * so the tests open a second store on the same path to see what really reached the disk. Write
 * failures are injected through the optional constructor argument, a function that opens the
 * output stream for a path. Each test case has its own temporary folder, deleted after the host is
 * disposed.
 */
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Storage;

namespace Velmo.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("prefs-");

    private string FilePath => Path.Combine(folder.FullName, "preferences.json");

    // The world whose log the store's lines go to.
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        folder.Delete(recursive: true);
    }

    [Fact]
    public void ValuesSurviveAReopenWithTheirTypes()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("isTutorial", 1);
        prefs.SetFloat("volumeBGM", 0.5f);
        prefs.SetString("velmo_id", "v-1");

        var reopened = new Preferences(FilePath);

        Assert.Equal(1, reopened.GetInt("isTutorial"));
        Assert.Equal(0.5f, reopened.GetFloat("volumeBGM"));
        Assert.Equal("v-1", reopened.GetString("velmo_id"));
        // The key exists but holds a float, so reading it as an int gives the caller's default
        // instead of a converted value.
        Assert.Equal(7, reopened.GetInt("volumeBGM", 7));
        Assert.False(reopened.HasKey("score"));
    }

    [Fact]
    public void ACrashMidWriteLeavesThePreviousFileWhole()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("score", 10);

        // CrashingStream opens its path with FileMode.Create, which truncates an existing file.
        // Writing straight over the live preferences would therefore lose the score of 10.
        var crashing = new Preferences(FilePath, path => new CrashingStream(path, bytesBeforeCrash: 8));
        crashing.SetInt("score", 99);

        Assert.Equal(10, new Preferences(FilePath).GetInt("score"));
    }

    [Fact]
    public void AFullDiskKeepsTheOldFileAndSaysSo()
    {
        new Preferences(FilePath).SetInt("score", 3);
        using var log = Log.Capture();
        // Fails at the moment of opening, before any byte is written. SetInt must turn the
        // exception into an error line, since one that escaped would fail the test.
        var full = new Preferences(FilePath, _ => throw new IOException("No space left on device"));

        full.SetInt("score", 4);

        Assert.Equal(3, new Preferences(FilePath).GetInt("score"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("No space left"));
    }

    /// <summary>
    /// The rows cover JSON cut off midway, valid JSON whose root is not an object, an entry with a
    /// type name the store does not accept, and text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"score\": {\"int\": 1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"score\": {\"double\": 2}}")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsLoggedOnceKeptAsideAndReplaced(string content)
    {
        File.WriteAllText(FilePath, content);
        // Capture has to begin before the store is built, because the constructor is what reads
        // the file and logs the warning.
        using var log = Log.Capture();

        var prefs = new Preferences(FilePath);

        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.False(prefs.HasKey("score"));
        Assert.True(File.Exists(FilePath + ".corrupt"));
        prefs.SetInt("score", 5);
        Assert.Equal(5, new Preferences(FilePath).GetInt("score"));
    }

    [Fact]
    public void DeleteAllErasesEveryKeyOnDisk()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        // The deletion must reach the disk by itself, as no later Set call follows to write the
        // file again.
        prefs.DeleteAll();

        var reopened = new Preferences(FilePath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    /// <summary>Writes a few bytes, then fails as a process killed mid-write would leave the file.</summary>
    private sealed class CrashingStream(string path, int bytesBeforeCrash) : Stream
    {
        private readonly FileStream inner = new(path, FileMode.Create);
        /// <summary>
        /// Total over all Write calls, so the limit applies to the whole stream and not to each
        /// buffer.
        /// </summary>
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // With a limit of 8, a first write of 5 bytes passes whole. A second write of 6 gets
            // min(6, 8 − 5) = 3 bytes through and then throws.
            var allowed = Math.Max(0, Math.Min(count, bytesBeforeCrash - written));
            inner.Write(buffer, offset, allowed);
            written += allowed;
            if (allowed < count)
            {
                // Pushes the partial bytes out to the file before failing, so that a truncated
                // file really exists on disk.
                inner.Flush();
                throw new IOException("process killed");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Releases the file handle, which could otherwise block later access to the file or
            // the deletion of the folder on Windows.
            inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
