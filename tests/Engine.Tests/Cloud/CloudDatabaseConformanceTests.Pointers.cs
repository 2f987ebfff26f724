/*
 * Checks that a pointer condition narrows a whole or when placed beside it, and only its own
 * branch when placed inside. Both queries run over the same score rows, which differ in type,
 * owner and creation time so that each condition has something to exclude.
 */
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>Pointer equality beside and inside a logical or, as a player's own rows are asked for.</summary>
public abstract partial class CloudDatabaseConformanceTests
{
    [SkippableFact]
    public async Task EqualityToAPointerJoinsAnOrAndWorksInsideItsBranches()
    {
        var (_, scores, people) = await PlayersAndScores();
        var p1 = people[0].ToPointer();
        var old = await Insert(scores, ("name", "old event"), ("type", "Events"), ("value", 1), ("who", p1));
        // Separates the creation times, so that later rows fall strictly after the cutoff taken
        // from the old event.
        await Task.Delay(20);
        var cutoff = old.CreatedAt!.Value;
        await Insert(scores, ("name", "new event"), ("type", "Events"), ("value", 2), ("who", p1));
        await Insert(scores, ("name", "campaign"), ("type", "Campaign"), ("value", 3), ("who", p1));
        await Insert(scores, ("name", "their event"), ("type", "Events"), ("value", 4), ("who", people[2].ToPointer()));
        await Insert(scores, ("name", "nobody's"), ("type", "Campaign"), ("value", 5));

        var recentEvents = new CloudQuery(scores).WhereEqualTo("type", "Events").WhereGreaterThan(CloudNames.CreatedAt, cutoff);
        var otherTypes = new CloudQuery(scores).WhereNotEqualTo("type", "Events");
        // The or lets through their event and nobody's as well; the pointer condition then removes
        // both, because it applies to either branch.
        var beside = CloudQuery.Or(recentEvents, otherTypes).WhereEqualTo("who", p1).OrderByDescending(CloudNames.CreatedAt).Limit(2);

        // s1 has no type, so it differs from "Events"; the limit keeps the newest two.
        Assert.Equal(["campaign", "new event"], Names(await All(beside)));

        var inside = CloudQuery.Or(
            new CloudQuery(scores).WhereEqualTo("who", people[2].ToPointer()),
            new CloudQuery(scores).WhereEqualTo("who", p1).WhereEqualTo("type", "Campaign"));
        // No order was asked for, so the names are sorted before comparing.
        Assert.Equal(["campaign", "s3", "their event"], Names(await All(inside)).Order(StringComparer.Ordinal));
    }
}
