using Engine;

namespace Game;

/// <summary>An achievement or event: what is counted and its identifier.</summary>
public class Achievement : Behaviour
{
    public string identifier = "";

    /// <summary>Display name.</summary>
    public string short_name = "";

    /// <summary>The identifier, or the object's name without its first five characters (empty under six).</summary>
    public virtual string GetIdentifier()
    {
        if (!string.IsNullOrEmpty(identifier))
            return identifier;
        string name = SceneObject.Name;
        return name.Length < 6 ? "" : name.Substring(5);
    }

    /// <summary>The identifier with its last character replaced by _diff + 1: the same event at that difficulty.</summary>
    public virtual string GetIdentifierWithDifficulty(int _diff)
    {
        var id = GetIdentifier();
        var digit = (_diff + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return id.Length == 0 ? digit : id.Substring(0, id.Length - 1) + digit;
    }

    /// <summary>The display name.</summary>
    public virtual string GetLocalizedName() => short_name;
}
