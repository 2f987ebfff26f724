/*
 * Holds widget references and parameterless handlers with empty bodies: no method here reads a
 * field or calls another, so invoking a handler changes nothing. The handlers are virtual, so a
 * subclass can give one behaviour without touching the rest.
 */
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The debug page of the menu; its tester tools are not part of a release build, so its handlers do nothing.</summary>
public class GuiDebugPage : Behaviour
{
    /// <summary>
    /// Nothing in this class assigns the widget fields, and each may be null, so an override has to
    /// test a field before using it.
    /// </summary>
    public UIToggle? toggle_use_bomb;
    public UIToggle? toggle_use_special_weapons;
    public UIToggle? toggle_force_complete;
    public UIToggle? toggle_quick_test;
    public UIToggle? toggle_active_events;
    public UIToggle? toggle_active_missions;
    public UIToggle? toggle_use_real_ads;
    public UIToggle? toggle_mission_events_test;
    public UILabel? speed_label;
    public UIPopupList? page_list;
    public UILabel? texture_compression_label;
    public SceneObject? stop_button;

    public virtual void OnPlayerTesterToggleUseBomb()
    {
    }

    public virtual void OnPlayerTesterToggleUseSpecialWeapons()
    {
    }

    public virtual void OnPlayerTesterToggleForceComplete()
    {
    }

    public virtual void OnPlayerTesterToggleQuickTest()
    {
    }

    /// <summary>
    /// Spelt "Toogle" here and in the next handler, unlike the other toggle handlers; whatever
    /// binds to them by name must use this spelling.
    /// </summary>
    public virtual void OnPlayerTesterToogleActiveEvents()
    {
    }

    public virtual void OnPlayerTesterToogleActiveMissions()
    {
    }

    public virtual void OnChangeTesterSpeed()
    {
    }

    public virtual void OnPlayerTesterPageOpenChange()
    {
    }

    public virtual void OnCreatePlayerTester()
    {
    }

    public virtual void OnCreatePlayerTesterMainMissions()
    {
    }

    public virtual void OnCreatePlayerTesterAllMissionsOneDiff()
    {
    }

    public virtual void OnCreatePlayerTesterOneMission()
    {
    }

    public virtual void OnCreateMenuTester()
    {
    }

    public virtual void OnStopPlayerTester()
    {
    }

    public virtual void OnUseRealAdsToggle()
    {
    }

    public virtual void OnMissionEventsTestToggle()
    {
    }
}
