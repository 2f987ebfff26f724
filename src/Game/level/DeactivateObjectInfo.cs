using Engine;

namespace Game;

/// <summary>One entry of a delayed deactivation list: the object and its time after the firing.</summary>
public class DeactivateObjectInfo : ITimedEventEntry
{
    public SceneObject? game_object;
    public float delay;

    float ITimedEventEntry.Delay => delay;

    void ITimedEventEntry.RunEntry()
    {
        if (game_object != null)
            game_object.SetActive(false);
    }
}
