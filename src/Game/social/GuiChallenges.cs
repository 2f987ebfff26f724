/*
 * Keeps the challenges screen's state in public fields and has no methods, so every value changes
 * only when code outside the class assigns it.
 */
using Engine;

namespace Game;

/// <summary>The challenges screen with its three tables; widgets and flags only.</summary>
public class GuiChallenges : Behaviour
{
    /// <summary>
    /// Widget references may be null until assigned, so test each one before using it.
    /// </summary>
    public UITable? MainTable;
    public UIButton? ActiveButton;
    public UIButton? SentButton;
    public UIButton? FinishedButton;
    public ChallengeGUI? challengeLineGroup;
    public ChallengeGUI? challengeLineActive;
    public ChallengeGUI? challengeLineSent;
    public ChallengeGUI? challengeLineFinished;
    public SceneObject? waitingPanel;
    public bool isResultPage;
    public SceneObject? noPlayersWidget;
    public UILabel? noPlayersLabel;
    public InternetErrorGUI? internetErrorPage;
    /// <summary>
    /// Unlike the widgets, these three lists exist, empty, from construction and can be filled
    /// without a null test.
    /// </summary>
    public List<Transform> allAddedTransforms = new();
    public List<UITable> tablesToReposition = new();
    public List<UISprite> bordersToActivate = new();
    public string score_type = "";
    public float tableLoadedTime;
    public bool tableLoaded;
    /// <summary>
    /// Plain independent fields, all false at first: setting one table's flag does not update
    /// tableLoaded or another table's flag.
    /// </summary>
    public bool activeTableLoaded;
    public bool sentTableLoaded;
    public bool finishedTableLoaded;
    public bool isActiveTableOpened;
    public bool isSentTableOpened;
    public bool isFinishedTableOpened;
    public bool waitingForRepositionTable;
}
