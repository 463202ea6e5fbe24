/*
 * Checks that the analytics log and the remote configuration survive bad files and a full disk.
 * FillingDisk stands between AnalyticsLog and a real file: the log opens its stream through
 * disk.Open, and a test changes Room to make writes fail or succeed again. Events carry their
 * sequence number as the level, so reading the file back shows loss, repetition or reordering.
 * Flush returns whether everything pending was written, and a test reads that result before it
 * trusts the file.
 */
using System.Text.Json;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>A disk that fills up part-way through a write: the file a test opens through it fails on cue.</summary>
internal sealed class FillingDisk
{
    /// <summary>Bytes the disk still takes before it is full; negative: no limit.</summary>
    public long Room = -1;
    /// <summary>
    /// Counts every opening, which lets a test see that the log opened the file again after a
    /// failure.
    /// </summary>
    public int Opens;

    public Stream Open(string path)
    {
        Opens++;
        // A buffer size of 0 turns off FileStream's own buffering, so the bytes of a cut-off write
        // reach the file at once and leave a real torn line.
        return new Limited(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 0), this);
    }

    /// <summary>
    /// Room is read from the shared disk at every write, so changing it affects streams that are
    /// already open.
    /// </summary>
    private sealed class Limited(FileStream inner, FillingDisk disk) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that fits uses up Room; one that does not is split. With Room at 500, a
            // write of 200 leaves 300, and a following write of 400 stores 300 bytes, sets Room to
            // 0 and throws.
            if (disk.Room < 0 || buffer.Length <= disk.Room)
            {
                inner.Write(buffer);
                if (disk.Room >= 0) disk.Room -= buffer.Length;
                return;
            }
            inner.Write(buffer[..(int)disk.Room]); // what fits goes in, then the disk is full
            disk.Room = 0;
            throw new IOException("No space left on device");
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>Analytics and remote values when the disk misbehaves: every line whole, every event once.</summary>
public sealed class LocalDataTearTests : GameDataTest
{
    private string AnalyticsFile => Path.Combine(folder, AnalyticsLog.FileName);

    private static void Send(AnalyticsLog log, int from, int count)
    {
        for (int i = from; i < from + count; i++)
            log.Record(new AnalyticsRecord("Event", "e" + i, i, Array.Empty<KeyValuePair<string, object>>()));
    }

    /// <summary>
    /// A torn line would make JsonDocument.Parse throw, so getting a list back already shows that
    /// each line is whole.
    /// </summary>
    private List<int> Levels() => File.ReadAllLines(AnalyticsFile)
        .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetInt32()).ToList();

    [Fact]
    public void AnAppendCutShortByAFullDiskIsTakenBackAndWrittenOnceWhenThereIsRoom()
    {
        var disk = new FillingDisk();
        using (var analytics = new AnalyticsLog(AnalyticsFile, openFile: disk.Open))
        {
            Send(analytics, 0, 20);
            Assert.True(analytics.Flush());
            disk.Room = 500; // a couple of lines and a half, then full
            Send(analytics, 20, 30);
            Assert.False(analytics.Flush(TimeSpan.FromSeconds(0.8)));
            // These wait behind the batch that failed and must still come out after it: 20 + 30 +
            // 5 + 5 events give the levels 0 to 59 in order.
            Send(analytics, 50, 5); // more calls while the disk is full
            disk.Room = -1;         // space again
            Send(analytics, 55, 5);
            Assert.True(analytics.Flush());
            Assert.True(disk.Opens >= 3);
        }
        Assert.Equal(Enumerable.Range(0, 60), Levels());
        // The failure is reported once, however many attempts were made while the disk was full.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("No space left"));
    }

    [Fact]
    public void ATornLastLineFromACrashIsCutOffBeforeTheFirstAppend()
    {
        string whole = AnalyticsLog.Format(new AnalyticsRecord("Event", "a", 1, Array.Empty<KeyValuePair<string, object>>()), DateTime.UnixEpoch);
        // One complete line, then 25 characters of another with no newline, as an interrupted
        // append would leave them. Without the cut, the next event would be glued onto that
        // fragment.
        File.WriteAllText(AnalyticsFile, whole + "\n" + whole[..25]);
        using (var analytics = new AnalyticsLog(AnalyticsFile))
        {
            Send(analytics, 2, 3);
            Assert.True(analytics.Flush());
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, Levels());
        Assert.Contains(log.Lines, l => l.Message.Contains("torn line"));
    }

    [Fact]
    public void AFileThatNeverTakesAWriteKeepsMemoryBounded()
    {
        // With no room from the start nothing is ever written, so pending lines can only pile up
        // until the cap of MaxPendingLines applies.
        var disk = new FillingDisk { Room = 0 };
        using var analytics = new AnalyticsLog(AnalyticsFile, openFile: disk.Open);
        Send(analytics, 0, AnalyticsLog.MaxPendingLines + 500);
        // The oldest lines beyond the cap are given up, so a flush does not wait for them.
        Assert.False(analytics.Flush(TimeSpan.FromSeconds(1)));
        Send(analytics, 0, 1);
        Assert.Contains(log.Lines, l => l.Message.Contains("dropped"));
    }

    [Fact]
    public void ARemoteConfigurationOverAMegabyteIsRefusedWithOneLine()
    {
        var path = Path.Combine(folder, RemoteConfigFile.FileName);
        // The padding alone is MaxBytes long, so the text around it pushes the file over the
        // limit. The valid ad_interval of 12 must be ignored as well: the file is refused whole
        // and 30 stays.
        File.WriteAllText(path, "{\"ad_interval\": \"12\", \"pad\": \"" + new string('x', RemoteConfigFile.MaxBytes) + "\"}");
        Assert.Equal(0, RemoteConfigFile.Load(path));
        Assert.Equal(30, RemoteKeys.AdInterval.Value);
        var line = Assert.Single(log.Lines);
        Assert.Contains("more than the 1,048,576", line.Message);
    }
}
