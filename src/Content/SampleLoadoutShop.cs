using System.Collections;
using Engine;
using Game;

namespace Content;

/// <summary>The sample level's loadout shop: it closes itself after a moment and the world resumes.</summary>
public sealed class SampleLoadoutShop : Behaviour
{
    public float close_after = 0.5f;

    protected override void Start() => StartRoutine(CloseCR());

    private IEnumerator CloseCR()
    {
        yield return new WaitRealSeconds(close_after);
        Log.Info("Loadout shop closed: the mission begins");
        globals.WorldPause(false);
    }
}
