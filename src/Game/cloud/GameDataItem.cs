namespace Game;

/// <summary>One remote tuning item: a key and its values (numbers as doubles, texts, flags, lists, maps).</summary>
public class GameDataItem
{
    public string Key { get; set; } = "";

    /// <summary>Ordering number of the maintenance upload; downloaded items carry 0.</summary>
    public int Order;

    public Dictionary<string, object?> Values = new(StringComparer.Ordinal);
}
