namespace Content;

/// <summary>
/// What the sample build's cloud holds before any player comes: the tuning version row and a few items
/// in both tuning tables, as a release's maintenance upload would leave them. The rows live in the seed
/// file `server/seed/sample.json`, which the server's seeding and the embedded default both apply.
/// </summary>
public static class SampleCloudData
{
    public const string TuningVersion = "1.0.2";
    public const string MissionEventsVersion = "1.0.0";
}
