using Engine.Cloud;

namespace Runner.Tests;

public class CloudKnownIdsTests
{
    // The cloud takes a new event or achievement key only under an id it knows: the schema file lists the
    // ids the sample build plays before any download, exactly those, so no key the game writes is refused.
    [Fact]
    public void The_schema_knows_every_built_in_event_and_achievement_id_of_the_sample_build()
    {
        string schema = Path.Combine(RepositoryRoot(), "server", "schema.json");
        var known = CloudSchema.Load(schema).Rules(Game.DBTableName.CloudPrefs)!.KnownIds!;

        var ids = Content.SampleCloudIds.All().Order(StringComparer.Ordinal).ToArray();

        // On a difference, the progress store's table in server/schema.json takes this text.
        Assert.True(ids.SequenceEqual(known.Ids.Order(StringComparer.Ordinal)), Game.CloudPrefsColumns.ToSchemaJson(ids));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "server", "schema.json")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("server/schema.json not found above " + AppContext.BaseDirectory);
    }
}
