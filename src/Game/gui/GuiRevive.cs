using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The revive offer after a death: a revive for game currency or for a watched rewarded video,
/// under a countdown that ends the game as game over. A child of the persistent HUD that runs
/// while the world is paused, so its countdown and effects use real time.
/// </summary>
public class GuiRevive : Behaviour
{
    public UISlider? countdown_progress;
    public UILabel? revive_label_1;
    public UILabel? revive_label_2;
    public UILabel? revive_count_label;
    public float revive_time = 5f;
    public UITexture? currency_ui_texture_1;
    public UITexture? currency_ui_texture_2;
    public UIButton? revive_button_1;
    public UIButton? revive_button_2;
    public UIButton? revive_video_ad_2;

    /// <summary>Remaining seconds of the countdown.</summary>
    [NotCloned] public float m_timer = 5f;

    /// <summary>Countdown halted: a purchase or video is in progress, or the offer has ended the game.</summary>
    [NotCloned] public bool m_paused;

    /// <summary>The countdown length taken when the panel opened.</summary>
    [NotCloned] public float m_revive_time = 5f;

    /// <summary>Every particle system below the panel, collected when it first becomes active.</summary>
    [NotCloned] public ParticleSystem[]? m_particle_systems;

    /// <summary>A cancel press takes this much off the countdown, never leaving less than the floor.</summary>
    public const float CancelStep = 1f;
    public const float CancelFloor = 0.1f;

    /// <summary>The video's reward is taken this many frames after it closed, once the ad's own screen is gone.</summary>
    public const int VideoReviveDelayFrames = 3;

    public const string EditorGameOverText = "[Editor] Game Over";

    protected override void OnEnable()
    {
        m_particle_systems ??= [.. SceneObject.GetComponentsInChildren<ParticleSystem>(true)];
    }

    public virtual void ShowRevive()
    {
        m_paused = false;
        SceneObject.SetActive(true);
        GuiHud.HideBuyGemsDialog();
        GuiHud.HideWeaponSelectionDynamic();
        GUIMy.ShowCursor();
        m_revive_time = revive_time;
        EventScreenFade.s_enabled = false;

        string price = Text(PlayerInventory.GetRevivePrice());
        SetLabel(revive_label_1, price);
        SetLabel(revive_label_2, price);
        int count = PlayerInventory.GetRevivesCnt();
        // Never "0/3": the revive being offered is one of the count.
        SetLabel(revive_count_label, count == 0
            ? " "
            : Text(Math.Max(1, count - PlayerInventory.s_revive_ix)) + "/" + Text(count));

        bool video = PlayerInventory.GetReviveVideo() == 2;
        SetButton(revive_button_1, !video);
        SetButton(revive_button_2, video);
        SetButton(revive_video_ad_2, video);

        var texture = PlayerInventory.GetCurrencyTexture(PlayerInventory.GetReviveCurrency());
        if (currency_ui_texture_1)
            currency_ui_texture_1!.mainTexture = texture;
        if (currency_ui_texture_2)
            currency_ui_texture_2!.mainTexture = texture;

        SetParticlesActive(true);
        m_timer = m_revive_time;
        SceneObject.BroadcastMessage(GuiHud.s_reset_anchors);
    }

    public virtual void HideRevive()
    {
        SceneObject.SetActive(false);
        GuiHud.HideBuyGemsDialog();
        GUIMy.HideCursor();
        EventScreenFade.s_enabled = true;
    }

    protected override void Update()
    {
        if (m_paused)
            return;
        if (InputMy.GetCancelKey())
            OnReviveCancel();
        if (m_timer > 0f)
        {
            m_timer -= Time.UnscaledDeltaTime;
            if (countdown_progress)
                countdown_progress!.value = m_timer / m_revive_time;
        }
        if (m_timer <= 0f)
        {
            // The countdown ends the game once: the halt keeps later frames from finishing it again,
            // which after the save would turn the game over into an exit and lose the result page.
            m_paused = true;
            if (GuiMainMenu.s_initialized)
            {
                UICamera.UnBlinkSelectedButton();
                globals.GameFinished(GameFinishedReason.GFR_GAME_OVER);
            }
            else
            {
                SetLabel(revive_label_1, EditorGameOverText);
                SetLabel(revive_label_2, EditorGameOverText);
            }
            return;
        }
        if (Time.TimeScale == 0f && m_particle_systems is not null)
        {
            float step = Time.UnscaledDeltaTime;
            foreach (var system in m_particle_systems)
            {
                if (system)
                    system.Simulate(step);
            }
        }
    }

    /// <summary>Either paid button: pays with enough currency, else opens the in-app shop.</summary>
    public virtual void OnReviveClick()
    {
        m_paused = true;
        m_timer = m_revive_time;
        var currency = PlayerInventory.GetReviveCurrency();
        int price = PlayerInventory.GetRevivePrice();
        if (PlayerInventory.GetCurrency(currency) < price)
        {
            SetParticlesActive(false);
            GuiShopIAP.ShowShopIAP(OnShopIAPHideCallback);
            return;
        }
        VekAnalytics.OnBuyItem("Revive", 1, "RT_Revive", price, VekJSON.Name(currency));
        PlayerInventory.UseRevive();
        UICamera.UnBlinkSelectedButton();
        HideRevive();
        var player = player_controller.s_instance;
        if (player)
            player!.OnRevive();
    }

    public virtual void OnReviveVideoAdClick()
    {
        m_paused = true;
        m_timer = m_revive_time;
        SetButton(revive_button_1, false);
        SetButton(revive_button_2, false);
        SetButton(revive_video_ad_2, false);
        // The ads service never answers a video it could not show: that counts as not watched,
        // or the offer would stay halted for good.
        if (!VekAds.IsRewardedAdVictoryLoaded())
        {
            OnVideoAdClosedCallBack(VekAdsShowResult.Failed);
            return;
        }
        VekAds.ShowVideoAd(OnVideoAdClosedCallBack, RewardedAdType.Victory);
    }

    public virtual void OnVideoAdClosedCallBack(VekAdsShowResult _result)
    {
        if (_result == VekAdsShowResult.Finished)
        {
            StartRoutine(ReviveVideoPlayedCR());
            VekAnalytics.PostEvent("Ads", "Video_Played", "RT_VIDEO_REVIVE", 1);
            return;
        }
        m_paused = false;
        m_timer = m_revive_time;
        SetButton(revive_button_1, true);
        SetButton(revive_button_2, false);
        SetButton(revive_video_ad_2, false);
    }

    public virtual IEnumerator ReviveVideoPlayedCR()
    {
        for (int i = 0; i < VideoReviveDelayFrames; i++)
            yield return null;
        PlayerInventory.UseVideoRevive();
        UICamera.UnBlinkSelectedButton();
        HideRevive();
        var player = player_controller.s_instance;
        if (player)
            player!.OnRevive();
        VekAnalytics.OnBuyItem("Revive", 1, "RT_REVIVE", 1, "CT_VIDEO_AD");
    }

    /// <summary>The in-app shop closed: a full new countdown, with the focus on the paid button beside the video.</summary>
    public virtual void OnShopIAPHideCallback()
    {
        m_paused = false;
        m_timer = m_revive_time;
        if (revive_button_2 && revive_button_2!.SceneObject.ActiveSelf)
            revive_button_2.SceneObject.SendMessage("OnSelectVek");
        SetParticlesActive(true);
    }

    public virtual void SetParticlesActive(bool _active)
    {
        if (m_particle_systems is null)
            return;
        foreach (var system in m_particle_systems)
        {
            if (system)
                system.SceneObject.SetActive(_active);
        }
    }

    /// <summary>The cancel key shortens the countdown, never below its floor; nothing while halted.</summary>
    public virtual void OnReviveCancel()
    {
        if (m_paused)
            return;
        m_timer = Math.Max(CancelFloor, m_timer - CancelStep);
    }

    private static void SetLabel(UILabel? _label, string _text)
    {
        if (_label)
            _label!.text = _text;
    }

    private static void SetButton(UIButton? _button, bool _active)
    {
        if (_button)
            _button!.SceneObject.SetActive(_active);
    }

    private static string Text(int _value) => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
