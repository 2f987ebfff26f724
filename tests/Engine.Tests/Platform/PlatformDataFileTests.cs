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
            Assert.Equal(Encoding.UTF8.GetBytes(data.ToJsonString()), File.ReadAllBytes(file.FilePath));
            Assert.Equal(data.ToJsonString(), file.Load().ToJsonString());
        }
        Assert.False(File.Exists(file.FilePath + ".tmp"));
    }
}
