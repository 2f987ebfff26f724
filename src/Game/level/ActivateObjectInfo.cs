using Engine;

namespace Game;

/// <summary>One entry of a delayed activation list: the object and its time after the firing.</summary>
public class ActivateObjectInfo : ITimedEventEntry
{
    public SceneObject? game_object;
    public float delay;

    float ITimedEventEntry.Delay => delay;

    void ITimedEventEntry.RunEntry()
    {
        if (game_object != null)
            game_object.SetActive(true);
    }
}
