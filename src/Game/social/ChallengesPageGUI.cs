/*
 * Declares fields and one callback property but no methods, so nothing here fills the table or
 * invokes the callback.
 */
using Engine;

namespace Game;

/// <summary>The challenges page; widgets only.</summary>
public class ChallengesPageGUI : Behaviour
{
    public ChallengeGUI? challengeLine;
    public UILabel? noChallengesLabel;
    public UITable? challengesTable;
    public bool isResultPage;
    public SceneObject? waitingPanel;

    public System.Action? callbackOnAcceptClick { get; set; }
}
