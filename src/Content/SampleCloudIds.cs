namespace Content;

/// <summary>
/// The ids the sample build brings with it that name columns of the progress store: the events of its
/// built-in mission-event list and its global achievements. The cloud knows them whatever it is seeded
/// with (server/schema.json lists them), as the game plays them before any download.
/// </summary>
public static class SampleCloudIds
{
    public static IEnumerable<string> All() =>
        SampleMissionEventsList.RowIds().Concat(ContentScenes.GlobalAchievementIds).Distinct(StringComparer.Ordinal);
}
