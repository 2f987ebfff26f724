using System.Globalization;

namespace Game;

/// <summary>What the two downloaded event lists (timed events and mission events) share about their rows.</summary>
internal static class EventRows
{
    /// <summary>Some downloaded event is new or differs from the one with its id, or some current event is gone.</summary>
    public static bool ContentChanged(List<EventDBO>? current, List<EventDBO> downloaded)
    {
        if (current is null)
            return true;
        foreach (var e in downloaded)
        {
            var old = Find(current, e.ID);
            if (old is null || old.Serialize() != e.Serialize())
                return true;
        }
        foreach (var old in current)
        {
            if (Find(downloaded, old.ID) is null)
                return true;
        }
        return false;
    }

    public static EventDBO? Find(List<EventDBO>? events, string id)
    {
        if (events is null)
            return null;
        foreach (var e in events)
        {
            if (e.ID == id)
                return e;
        }
        return null;
    }

    /// <summary>A downloaded row for a log line: its event id, else its object id.</summary>
    public static string Describe(DBObject row) =>
        row.TryGetValue("event_id", out var id) && id is not null ? Convert.ToString(id, CultureInfo.InvariantCulture) ?? "" : row.TryGetValue(DBObject.ObjectIdKey, out var objectId) ? objectId as string ?? "?" : "?";
}
