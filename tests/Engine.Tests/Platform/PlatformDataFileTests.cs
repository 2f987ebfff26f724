using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.Platform;

public class PlatformDataFileTests : PlatformTest
{
    [Fact]
    public void Each_save_writes_exactly_the_objects_JSON_text_and_reads_back()
    {
        var file = new PlatformDataFile(DataFolder, "stand-in.json", "stand-in record");
        // A long first save, then a short one: the second file holds only its own text.
        var receipts = new JsonArray();
        for (int i = 0; i < 200; i++)
            receipts.Add("receipt \"" + i + "\" <Zoë & 北京> \u2028 +");
        var first = new JsonObject { ["next"] = 7, ["price"] = 0.1 + 0.2, ["open"] = receipts, ["none"] = null };
        var second = new JsonObject { ["next"] = 8, ["name"] = "Zoë's \"plane\"" };

        foreach (var data in new[] { first, second })
        {
            Assert.True(file.Save(data));
            file.WaitUntilOnDisk();
            Assert.Equal(Encoding.UTF8.GetBytes(data.ToJsonString()), File.ReadAllBytes(file.FilePath));
            Assert.Equal(data.ToJsonString(), file.Load().ToJsonString());
        }
        Assert.False(File.Exists(file.FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_left_beside_the_file_by_a_killed_process_is_the_file_at_the_next_load()
    {
        var file = new PlatformDataFile(DataFolder, "stand-in.json", "stand-in record");
        Assert.True(file.Save(new JsonObject { ["next"] = 1 }));
        file.WaitUntilOnDisk();
        // Saves that returned but were not in place yet: the numbered one is the newest, a newer part
        // of a save that never returned does not read, and an older whole one is replaced by it.
        File.WriteAllText(file.FilePath + ".tmp", "{\"next\":2}");
        File.WriteAllText(file.FilePath + ".tmp.1", "{\"next\":3}");
        File.WriteAllText(file.FilePath + ".tmp.2", "{\"next\":");

        var next = new PlatformDataFile(DataFolder, "stand-in.json", "stand-in record");

        Assert.Equal("{\"next\":3}", next.Load().ToJsonString());
        Assert.Equal("{\"next\":3}", File.ReadAllText(file.FilePath));
        Assert.Equal([file.FilePath], Directory.GetFiles(DataFolder, "stand-in.json*"));
    }

    [Fact]
    public void Saves_one_after_another_end_with_the_last_in_place_and_nothing_beside_it()
    {
        var file = new PlatformDataFile(DataFolder, "stand-in.json", "stand-in record");
        for (int i = 0; i < 50; i++)
            Assert.True(file.Save(new JsonObject { ["next"] = i }));

        // A stand-in opened meanwhile on the same folder loads the last save.
        Assert.Equal("{\"next\":49}", new PlatformDataFile(DataFolder, "stand-in.json", "stand-in record").Load().ToJsonString());
        Assert.Equal("{\"next\":49}", File.ReadAllText(file.FilePath));
        Assert.Equal([file.FilePath], Directory.GetFiles(DataFolder, "stand-in.json*"));
    }
}
