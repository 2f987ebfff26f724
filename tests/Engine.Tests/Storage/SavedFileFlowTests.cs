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
}
