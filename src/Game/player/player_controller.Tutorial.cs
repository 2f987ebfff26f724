using System.Collections;
using Engine;

namespace Game;

public partial class player_controller
{
    // The tutorial mission's two steps the player runs: steering with the finger, and a bomb drop in
    // slow motion with the sound off.

    public const float TutorialActionTimeout = 6f;
    public const float TutorialMinTimeScale = 0.01f;
    public const float TutorialFingerMoveDelay = 1f;

    /// <summary>More than this squared pixel distance of the steering point ends the finger-move step (100 pixels).</summary>
    public const float TutorialFingerMoveDistanceSq = 10000f;

    public TutorialActionType GetTutorialAction() => m_tutorial_action;

    /// <summary>True ends the waiting of the running action; the scene may call it.</summary>
    public virtual void SetTutorialActionDone(bool _done) => m_tutorial_action_done = _done;

    public bool IsTutorialActionDone() => m_tutorial_action_done;

    /// <summary>
    /// A tutorial step, run by the caller as a routine of its own component: it shows its hint,
    /// waits until the player has done what it asks or its 6 seconds of game time are over, and
    /// removes the hint. The bomb step slows the game to 1 % and mutes it while it waits and marks
    /// the tutorial passed. Other actions, or one while another runs, end at once. A step cut short
    /// (its caller's object switched off) puts back at once what its end would: the time scale, the
    /// sound, no action, no hint, the player vulnerable; the tutorial is then not passed.
    /// </summary>
    public virtual IEnumerator StartTutorialAction(TutorialActionType _new_tutorial_action, TextID _text_id)
    {
        if (_new_tutorial_action is not (TutorialActionType.TA_FINGER_MOVE or TutorialActionType.TA_DROP_BOMB)
            || m_tutorial_action != TutorialActionType.TA_NONE)
            yield break;
        bool hint = _text_id != TextID.TEXT_NONE;
        if (hint && GuiHud.s_instance)
            GuiHud.s_instance!.ShowTutorialText(_new_tutorial_action, Localization.Get(_text_id.ToString()));
        m_tutorial_action = _new_tutorial_action;
        bool bomb = _new_tutorial_action == TutorialActionType.TA_DROP_BOMB;
        bool muted = false;
        bool ended = false;
        bool complete = false;
        try
        {
            if (bomb)
            {
                // The pause menu holds the world: the slowing waits for the resume, which itself
                // comes back at the bomb step's 1 %.
                while (s_paused || Time.TimeScale > TutorialMinTimeScale)
                {
                    if (!s_paused)
                        Time.TimeScale = Mathf.Max(Time.TimeScale - Time.UnscaledDeltaTime, TutorialMinTimeScale);
                    yield return null;
                }
                Time.TimeScale = TutorialMinTimeScale;
                PauseMusicAndSounds();
                muted = true;
            }
            else
                yield return new WaitSeconds(TutorialFingerMoveDelay);

            var start_pos = m_screen_pos;
            var level_stats = Stats.GetLevelStats();
            int bombs = level_stats.bombs_count;
            m_tutorial_action_done = false;
            float timer = TutorialActionTimeout;
            while (!m_tutorial_action_done)
            {
                if (bomb)
                {
                    if (level_stats.bombs_count > bombs)
                        m_tutorial_action_done = true;
                }
                else if ((start_pos - m_screen_pos).sqrMagnitude > TutorialFingerMoveDistanceSq)
                    m_tutorial_action_done = true;
                timer -= Time.DeltaTime;
                if (timer <= 0f)
                    m_tutorial_action_done = true;
                yield return null;
            }

            if (bomb)
            {
                globals.s_tutorial = false;
                SecurePrefs.SetInt(Missions.c_key_tutorial_finished, 1);
                VekAnalytics.PostEvent("Mission", "Tutorial", "Passed", 1);
            }
            else
                m_invulnerable = false;
            EndTutorialAction(hint);
            ended = true;
            if (!bomb)
                yield break;
            PlayMusicAndSounds(false);
            muted = false;
            while (s_paused || Time.TimeScale < 1f)
            {
                if (!s_paused)
                    Time.TimeScale = Mathf.Min(Time.TimeScale + Time.UnscaledDeltaTime, 1f);
                yield return null;
            }
            Time.TimeScale = globals.s_game_time_scale;
            complete = true;
        }
        finally
        {
            if (!complete)
                RestoreCutTutorialAction(bomb, hint, ended, muted);
        }
    }

    /// <summary>
    /// A step cut short: the end's work is done at once. The bomb step's world and sound come back
    /// unless a pause holds them (its resume brings the mission's scale and the music) or the scene goes.
    /// </summary>
    private void RestoreCutTutorialAction(bool _bomb, bool _hint, bool _ended, bool _muted)
    {
        if (!_ended)
        {
            if (!_bomb)
                m_invulnerable = false;
            EndTutorialAction(_hint);
        }
        if (!_bomb || s_paused || globals.s_destroying_scene)
            return;
        Time.TimeScale = globals.s_game_time_scale;
        if (_muted)
            PlayMusicAndSounds(false);
    }

    private void EndTutorialAction(bool _hint)
    {
        m_tutorial_action = TutorialActionType.TA_NONE;
        GuiHud.Invalidate();
        if (_hint && GuiHud.s_instance)
            GuiHud.s_instance!.HideTutorialText();
    }
}
