/*
 * Runs small stand-alone GUI components on hand-made scene objects and checks what they do frame
 * by frame or on enabling. The look-at is sampled after five single frames, because it does one
 * kind of work per frame. The particle starters are checked through the requests that a probe of
 * the events screen records, so it matters whether the probe is made before or after them.
 */
namespace Game.Tests;

public class SmallGuiComponentsTests : GameTest
{
    /// <summary>Five frames of a soft look-at at a distance from its camera: height, tilt and dst after each.</summary>
    [Theory]
    [InlineData(0.9f, 0.44f, 1.364f, 351.52f)]
    [InlineData(0.5f, 0f, 1.65f, 359f)]
    [InlineData(0.7f, 0f, 1.65f, 359f)]
    [InlineData(1.2f, 1f, 1f, 342f)]
    public void The_soft_look_at_scales_turns_and_measures_in_turn(float distance, float dst, float height, float tilt)
    {
        // Camera and model differ in z alone, so the row's distance is the whole distance. The
        // rows fit height = 1.65 - 0.65 * dst and tilt = 359 - 17 * dst: a dst of 0.44 gives 1.364
        // and 351.52.
        var camera = new SceneObject("camera_3d");
        camera.Transform.Position = new Vector3(1f, 2f, 3f + distance);
        var so = new SceneObject("model");
        so.Transform.Position = new Vector3(1f, 2f, 3f);
        so.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        so.Transform.EulerAngles = new Vector3(10f, 20f, 30f);
        var look = so.AddComponent<GuiSoftLookAt>(l => l.Camera_3d = camera);

        var frames = new List<(float Y, float X, float Dst)>();
        for (int i = 0; i < 5; i++)
        {
            Host.RunFrame();
            frames.Add((so.Transform.LocalScale.y, so.Transform.EulerAngles.x, look.dst));
        }
        // Scale and rotation first run with the starting dst of 0, then the distance is taken.
        Assert.Equal(1.65f, frames[0].Y, 4);
        // The tilt is still the 10 set above, since the first frame did the scaling and the turn
        // comes one frame later.
        Assert.Equal(10f, frames[0].X, 3);
        Assert.Equal(359f, frames[1].X, 3);
        Assert.Equal(0f, frames[1].Dst);
        Assert.Equal(dst, frames[2].Dst, 4);
        Assert.Equal(1.65f, frames[2].Y, 4);
        // The new dst reaches the height here and the tilt one frame later, which is why frame 3
        // still shows 359.
        Assert.Equal(height, frames[3].Y, 3);
        Assert.Equal(359f, frames[3].X, 3);
        Assert.Equal(tilt, frames[4].X, 2);
        Assert.Same(so.Transform, look.this_obj);
        Assert.Equal(3, look.switch_step);
        // Only the height and the tilt change.
        var scale = so.Transform.LocalScale;
        Assert.Equal((2f, 4f), (scale.x, scale.z));
        // Compared as a rotation, so y and z are checked too without depending on how the Euler
        // angles are read back.
        var turn = Quaternion.Euler(tilt, 20f, 30f);
        Assert.True(Quaternion.Angle(turn, so.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_particle_starter_asks_the_events_screen_on_every_enabling()
    {
        // The probe comes first, because the starters ask as soon as they are added.
        var events = new SceneObject("events").AddComponent<Menus.EventsScreenProbe>();
        var coins = new SceneObject("coins_reward").AddComponent<GuiParticleStarter>(p => p.reward_type = RewardType.RT_COINS);
        var gems = new SceneObject("gems_reward").AddComponent<GuiParticleStarter>(p => p.reward_type = RewardType.RT_GEMS);
        coins.SceneObject.SetActive(false);
        coins.SceneObject.SetActive(true);

        // Coins ask for 10 and gems for 1. The second coins entry comes from switching on again;
        // switching off adds none.
        Assert.Equal(
            [(RewardType.RT_COINS, coins.Transform, 10), (RewardType.RT_GEMS, gems.Transform, 1), (RewardType.RT_COINS, coins.Transform, 10)],
            events.m_reward_particle_requests);
    }

    [Fact]
    public void Without_the_events_screen_the_particle_starter_does_nothing()
    {
        var starter = new SceneObject("reward").AddComponent<GuiParticleStarter>(p => p.reward_type = RewardType.RT_COINS);
        Host.RunFrame();
        starter.Enabled = false;
        starter.Enabled = true;
        // Made after both enablings, so the empty list also shows that no request was kept back
        // for a later screen.
        var events = new SceneObject("events").AddComponent<Menus.EventsScreenProbe>();
        Assert.Empty(events.m_reward_particle_requests);
        Assert.Equal(RewardType.RT_NONE, new SceneObject("plain").AddComponent<GuiParticleStarter>().reward_type);
    }

    [Fact]
    public void The_data_only_components_keep_their_defaults()
    {
        var so = new SceneObject("shop");
        var view = so.AddComponent<SelectedCameraView>();
        var trigger = so.AddComponent<shop_trigger>();
        so.AddComponent<ShopItem>();
        // Two frames run first, so the values are checked after the components have been live.
        Host.RunFrames(2);
        Assert.Equal((true, new Rect(0f, 0f, 100f, 100f)), (view.showView, view.ViewRect));
        Assert.Equal((150f, 200f, 3f), (trigger.camera_distance, trigger.camera_clip_dist, trigger.stay_time_2));
    }
}
