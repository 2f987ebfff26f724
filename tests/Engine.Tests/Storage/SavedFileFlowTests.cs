using System.Text;

namespace Engine.Tests.Storage;

/// <summary>A saved file's way into place when the disk refuses the move, on real files in a fresh folder.</summary>
public sealed class SavedFileFlowTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "saved-flow-test-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = new();

    public SavedFileFlowTests() => Directory.CreateDirectory(m_folder);

    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_folder, true);
    }

    // Other tests' files log through the same sinks meanwhile: only this file's lines count.
    private int Lines(LogLevel level, string path) => m_log.Entries.Count(e => e.Level == level && e.Text.Contains(path, StringComparison.Ordinal));

    [Fact]
    public void A_move_the_disk_refused_is_said_once_and_the_next_save_alone_clears_it()
    {
        string path = Path.Combine(m_folder, "saved.bin");
        var flow = new SavedFileFlow(path, "test file");
        // A folder where the file goes: the worker's move fails after the save returned.
        Directory.CreateDirectory(path);
        flow.Write("first"u8);
        flow.WaitUntilOnDisk();

        Assert.True(flow.FlushFailed);
        Assert.Equal(1, Lines(LogLevel.Error, path));
        // The saved file stays beside the place for the next start.
        Assert.Equal("first", File.ReadAllText(flow.TempPath, Encoding.UTF8));

        Directory.Delete(path);
        flow.Write("second"u8);
        flow.WaitUntilOnDisk();

        Assert.False(flow.FlushFailed);
        Assert.Equal("second", File.ReadAllText(path, Encoding.UTF8));
        Assert.False(File.Exists(flow.TempPath));
        Assert.Equal(1, Lines(LogLevel.Info, path));
    }

    // The first file's move is refused with the second save waiting beside it; the second's move goes
    // through, or is refused too. The game stops then, before another save.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_refused_move_and_a_newer_save_the_next_start_takes_the_newer_save(bool newerRefusedToo)
    {
        string path = Path.Combine(m_folder, "saved.bin");
        var flow = new SavedFileFlow(path, "test file");
        int moves = 0;
        flow.MoveIntoPlace = (from, to) =>
        {
            if (++moves == 1)
                flow.Write("second"u8);
            if (moves == 1 || newerRefusedToo)
                throw new IOException("The disk refused the move.");
            File.Move(from, to, true);
        };
        flow.Write("first"u8);
        flow.WaitUntilOnDisk();
        Assert.Equal(2, moves);
        Assert.Equal(newerRefusedToo, flow.FlushFailed);

        string? read = null;
        var restarted = new SavedFileFlow(path, "test file");
        var left = restarted.LeftOver(p => (read = File.ReadAllText(p, Encoding.UTF8)) is not null, out bool placed);

        // A newer save in place leaves nothing beside it; a refused one waits at the temporary name.
        Assert.Equal(newerRefusedToo ? flow.TempPath : null, left);
        Assert.Equal(newerRefusedToo ? "second" : null, read);
        Assert.Equal(newerRefusedToo, placed);
        Assert.Equal("second", File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal([path], Directory.GetFiles(m_folder));
    }

    // Saves that come while the worker flushes (a save point's burst): the second takes the numbered
    // file the worker made ahead; a third replaces it and the worker closes and removes the older one.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_save_beside_the_flush_writes_into_the_numbered_file_made_ahead_and_makes_no_file(int beside)
    {
        string path = Path.Combine(m_folder, "saved.bin");
        var flow = new SavedFileFlow(path, "test file", makeAhead: true);
        var allocated = new List<long>();
        int moves = 0;
        flow.MoveIntoPlace = (from, to) =>
        {
            // The first round warms the way; the second's saves beside its flush are counted.
            if (++moves is 1 or 3)
            {
                for (int i = 1; i <= beside; i++)
                {
                    byte[] bytes = Encoding.UTF8.GetBytes("beside " + moves + "." + i);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    flow.Write(bytes);
                    if (moves == 3 && i == 1)
                        allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }
            File.Move(from, to, true);
        };
        flow.Write("first"u8);
        flow.WaitUntilOnDisk();
        flow.Write("second"u8);
        flow.WaitUntilOnDisk();

        Assert.Equal("beside 3." + beside, File.ReadAllText(path, Encoding.UTF8));
        Assert.False(flow.FlushFailed);
        flow.DropAhead();
        // The file made ahead and not taken goes with the opener's end; a replaced one went before.
        Assert.Equal([path], Directory.GetFiles(m_folder));
        Assert.Single(allocated);
        Assert.Equal(0, allocated[0]);
    }

    // A save point that saves on while one flush takes long (a slow disk): each newer save replaces the
    // waiting one, whose file is closed then, so the process does not run out of open files.
    [Fact]
    public void Saves_during_one_long_flush_hold_no_file_open_each()
    {
        // The process's open files, where the system lists them.
        if (!Directory.Exists("/proc/self/fd"))
            return;
        string path = Path.Combine(m_folder, "saved.bin");
        var flow = new SavedFileFlow(path, "test file", makeAhead: true);
        int open = -1;
        int moves = 0;
        flow.MoveIntoPlace = (from, to) =>
        {
            if (++moves == 1)
            {
                for (int i = 0; i < 300; i++)
                    flow.Write(Encoding.UTF8.GetBytes("save " + i));
                open = Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget?.StartsWith(m_folder, StringComparison.Ordinal) == true);
            }
            File.Move(from, to, true);
        };
        flow.Write("first"u8);
        flow.WaitUntilOnDisk();
        flow.DropAhead();

        // The file in hand, the newest waiting and the ones made ahead.
        Assert.InRange(open, 1, 4);
        Assert.Equal("save 299", File.ReadAllText(path, Encoding.UTF8));
        Assert.False(flow.FlushFailed);
    }
}
