using Engine;

namespace Game;

/// <summary>An achievement or event: what is counted and its identifier.</summary>
public class Achievement : Behaviour
{
    public string identifier = "";

    /// <summary>The identifier, or the object's name without its first five characters (empty under six).</summary>
    public virtual string GetIdentifier()
    {
        if (!string.IsNullOrEmpty(identifier))
            return identifier;
        string name = SceneObject.Name;
        return name.Length < 6 ? "" : name.Substring(5);
    }
}
