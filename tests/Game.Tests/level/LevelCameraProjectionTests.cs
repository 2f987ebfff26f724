/*
 * Checks how the level camera picks its pose and field of view for a screen, and how it carries
 * rain, lights and shadow cameras ahead of itself. The tests pick the screen or device profile
 * first, then change the camera inside the fixture's Extra callback, because Boot applies the
 * settings and publishes the results in static fields of camera_movement. The expected offsets are
 * differences from the portrait pose at height 130, z -36 and tilt 55. Tests of moving or paused
 * levels then step the host and compare against the published camera position.
 */
namespace Game.Tests;

public class LevelCameraProjectionTests : GameTest
{
    private static Camera CameraWithAspect(float aspect)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Aspect = aspect;
        return cam;
    }

    [Theory]
    [InlineData(0.5f, 60f, 66.01f)]
    [InlineData(9f / 19.5f, 60f, 66.01f)]
    [InlineData(0.5625f, 60f, 60f)]
    [InlineData(0.75f, 60f, 60f)]
    [InlineData(0.05f, 60f, 60f)]
    [InlineData(0.5f, 62f, 68.11f)]
    [InlineData(0.5f, 0f, 0f)]
    public void PortraitFieldOfViewKeepsTheHorizontalViewOfANineBySixteenScreen(float aspect, float designed, float expected)
    {
        // The horizontal view is kept by scaling the half-angle's tangent: for 60 degrees at
        // aspect 0.5, tan 30 times 0.5625 / 0.5 is 0.6495, which gives 66.01. Aspects a little
        // under 0.5 are held at 0.5, hence the same result for 9 to 19.5, while 0.05 is left
        // alone, as are aspects of 0.5625 and wider.
        Assert.Equal(expected, camera_movement.CalcPortraitFov(designed, CameraWithAspect(aspect)), 2);
        // Without a camera there is no aspect to go by, so the designed angle comes back
        // unchanged.
        Assert.Equal(designed, camera_movement.CalcPortraitFov(designed, null));
    }

    [Fact]
    public void PortraitSetUpOnATallScreenWidensAndTiltsWhenTheViewGrowsPastSixtySixDegrees()
    {
        // 1080 by 2160 is aspect 0.5, set before Boot so that the set-up sees it.
        Screen.SetResolution(1080, 2160, true);
        var level = new LevelFixture();
        level.Extra = (_, f) => f.Camera!.camera_normal.fov = 62f;
        level.Boot(Host);

        var cam = level.Camera!.GetComponent<Camera>()!;
        // Half of what exceeds 66 degrees. The designed 62 becomes 68.11, so k is about 1.06; it
        // is added to the view, giving about 69.17, and to the tilt, giving about 56.06. A
        // designed 60 gives only 66.01 and would hardly show the effect.
        float k = (camera_movement.CalcPortraitFov(62f, cam) - 66f) * 0.5f;
        Assert.Equal(1.06f, k, 2);
        Assert.Equal(camera_movement.CalcPortraitFov(62f, cam) + k, cam.FieldOfView, 3);
        Assert.Equal(55f + k, level.Camera.Transform.EulerAngles.x, 2);
        // The published offset is k alone and leaves out the widening from 62 to 68.11.
        Assert.Equal(k, camera_movement.s_fov_offset, 4);
        Assert.Equal(k, camera_movement.s_rot_x_offset, 4);
        Assert.Equal(cam.FieldOfView, level.Camera.DefaultFieldOfView);
        Assert.Equal(1f, camera_movement.s_trigger_activation_offset);
        Assert.Equal(0f, camera_movement.s_landscape_z_offset);
        Assert.True(PlayerSpecialWeapon.s_weapon_length_fov_add > 0f);
    }

    [Fact]
    public void PortraitSetUpOnANineBySixteenScreenTakesTheDesignedPose()
    {
        var level = new LevelFixture().Boot(Host);
        var cam = level.Camera!.GetComponent<Camera>()!;

        Assert.Equal(new Vector3(0f, 130f, -36f), level.Camera.Transform.Position);
        Assert.Equal(55f, level.Camera.Transform.EulerAngles.x, 3);
        Assert.Equal(60f, cam.FieldOfView);
        Assert.Equal(20f, cam.NearClipPlane);
        Assert.Equal(400f, cam.FarClipPlane);
        // At this aspect the designed 60 degrees need no widening and stay below 66, so there is
        // no extra to publish.
        Assert.Equal(0f, camera_movement.s_fov_offset);
        Assert.Equal(0f, PlayerSpecialWeapon.s_weapon_length_fov_add);
        // Both bits must be clear for the combined mask to come out zero, while bit 19 must be
        // set.
        Assert.Equal(0, cam.CullingMask & ((1 << 5) | (1 << 27)));
        Assert.NotEqual(0, cam.CullingMask & (1 << 19));
    }

    [Fact]
    public void LandscapeSetUpTakesTheDefaultWidePoseFiftyThreeUnitsBehind()
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        var level = new LevelFixture();
        // Only the far plane is designed here. Position, tilt and field of view come from the
        // defaults, which shows that the two are taken separately.
        level.Extra = (_, f) => f.Camera!.camera_mac.clip_far = 650f;
        level.Boot(Host);
        var cam = level.Camera!.GetComponent<Camera>()!;

        Assert.Equal(new Vector3(0f, 163f, -89f), level.Camera.Transform.Position);
        Assert.Equal(48f, level.Camera.Transform.EulerAngles.x, 3);
        Assert.Equal(35f, cam.FieldOfView);
        Assert.Equal(650f, cam.FarClipPlane);
        // The camera stands at z -89 instead of -36, so 53 further back. Triggers are activated by
        // the same distance, and the tilt offset is 48 - 55 = -7.
        Assert.Equal(53f, camera_movement.s_landscape_z_offset);
        Assert.Equal(53f, camera_movement.s_trigger_activation_offset);
        Assert.Equal(-7f, camera_movement.s_rot_x_offset, 3);
        // Carries the pose's x and height only; its z is 0, not -89.
        Assert.Equal(new Vector3(0f, 163f, 0f), camera_movement.s_forced_cam_pos);
    }

    [Fact]
    public void LandscapeSetUpWithADesignedWidePoseAndTheKeptSceneCamera()
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        var level = new LevelFixture();
        level.Extra = (_, f) =>
        {
            // With the defaults switched off, the designed position and tilt count, and the
            // offsets follow from them: -36 - (-70) = 34 and 50 - 55 = -5.
            f.Camera!.camera_mac.use_default = false;
            f.Camera.camera_mac.pos = new Vector3(0f, 150f, -70f);
            f.Camera.camera_mac.rotation_x = 50f;
        };
        level.Boot(Host);
        Assert.Equal(34f, camera_movement.s_trigger_activation_offset);
        Assert.Equal(-5f, camera_movement.s_rot_x_offset, 3);
        Assert.Equal(new Vector3(0f, 150f, -70f), level.Camera!.Transform.Position);
    }

    [Fact]
    public void KeptSceneCameraFiresTriggersAtItsDistanceBehindThePortraitPose()
    {
        Host.SetDeviceProfile(DeviceProfile.PhoneLandscape);
        var level = new LevelFixture();
        level.Extra = (_, f) =>
        {
            // Keeps the pose and view set on the scene camera below instead of a designed one. The
            // offsets are still worked out from where it stands: -36 - (-50) = 14.
            f.Camera!.keep_current_camera = true;
            f.Camera.Transform.Position = new Vector3(0f, 120f, -50f);
            f.Camera.GetComponent<Camera>()!.FieldOfView = 44f;
        };
        level.Boot(Host);

        Assert.Equal(new Vector3(0f, 120f, -50f), level.Camera!.Transform.Position);
        Assert.Equal(44f, level.Camera.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(14f, camera_movement.s_landscape_z_offset);
        Assert.Equal(14f, camera_movement.s_trigger_activation_offset);
        Assert.Equal(44f, level.Camera.DefaultFieldOfView);
    }

    [Theory]
    [InlineData("phone-portrait", 0f)]
    [InlineData("phone-landscape", 53f)]
    public void PublishingKeepsRainWaterLightAndLightCamerasAheadOfTheCamera(string device, float landscapeOffset)
    {
        Host.SetDeviceProfile(DeviceProfile.FromName(device)!);
        Transform? rain = null, water = null, boxes = null, shadow = null, lights = null;
        var level = new LevelFixture { Speed = 60f };
        level.Extra = (_, f) =>
        {
            rain = new SceneObject("rain").Transform;
            // The x of 4 and the x of 9 for the water light differ from the camera's on purpose:
            // rain keeps its own x, while the water light takes the camera's.
            rain.Position = new Vector3(4f, 50f, 0f);
            water = new SceneObject("water_light").Transform;
            water.Position = new Vector3(9f, 30f, 0f);
            boxes = new SceneObject("rain_boxes").Transform;
            // Starts off turned so that the identity rotation checked later can only come from the
            // camera code.
            boxes.Rotation = Quaternion.Euler(10f, 20f, 30f);
            var shadowObject = new SceneObject("shadow_camera");
            shadowObject.AddComponent<Camera>();
            shadow = shadowObject.Transform;
            shadow.Position = new Vector3(0f, 300f, 0f);
            lights = new SceneObject("lights_camera").Transform;
            var c = f.Camera!;
            c.rain_particel = rain;
            c.water_light_trans = water;
            c.rain_boxes = boxes;
            c.shadow_camera_trans = shadow;
            c.shadow_camera_dist_z = 150f;
            c.lights_camera_trans = lights;
            c.lights_camera_dist_z = 80f;
        };
        level.Boot(Host);
        Host.RunFrames(1);
        LevelFixture.Resume();
        Host.RunFrames(30);

        // The published position is the reference for every distance below, so the checks hold
        // wherever the 30 frames have taken the camera.
        var cam = camera_movement.s_camera_pos;
        Assert.Equal(new Vector3(4f, 50f, cam.z + 200f), rain!.Position);
        // The water light stays ahead of the portrait design pose, which lies further on in landscape.
        Assert.Equal(landscapeOffset, camera_movement.s_landscape_z_offset, 3);
        Assert.Equal(new Vector3(cam.x, 30f, cam.z + 200f + landscapeOffset), water!.Position);
        Assert.Equal(Quaternion.identity, boxes!.Rotation);
        Assert.Equal(cam.z + 150f, shadow!.Position.z, 3);
        Assert.Equal(300f, shadow.Position.y, 3);
        Assert.Equal(cam.z + 80f, lights!.Position.z, 3);

        var newLight = new SceneObject("other_light");
        // The light is swapped by message, and a null argument clears the field instead of keeping
        // the old light.
        level.Camera!.SendMessage("OnSetWaterLight", newLight);
        Assert.Same(newLight.Transform, level.Camera.water_light_trans);
        level.Camera.SendMessage("OnSetWaterLight", null);
        Assert.Null(level.Camera.water_light_trans);
    }

    /// <summary>Every corner of the level camera's view between its near plane and <paramref name="far"/> lies inside the light camera.</summary>
    private static void AssertViewInside(Camera lightCamera, float far)
    {
        // The view is a convex solid and an orthographic camera sees a box, so if the eight
        // corners are inside, everything between them is too.
        var eye = camera_movement.s_camera!;
        Assert.True(lightCamera.Orthographic);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the corner: bit 0 is x, bit 1 is y and bit 2 picks the
            // near or the far distance. For example i = 5 is x 1, y 0 at the far distance.
            var corner = eye.ViewportToWorldPoint(new Vector3(i & 1, (i >> 1) & 1, (i & 4) == 0 ? eye.NearClipPlane : far));
            var p = lightCamera.WorldToViewportPoint(corner);
            Assert.InRange(p.x, 0f, 1f);
            Assert.InRange(p.y, 0f, 1f);
            Assert.InRange(p.z, lightCamera.NearClipPlane, lightCamera.FarClipPlane);
        }
    }

    [Theory]
    [InlineData("phone-portrait")]
    [InlineData("phone-landscape")]
    public void ShadowCamerasAreFittedToTheDirectionalLightAroundTheViewAlsoWhilePaused(string device)
    {
        Host.SetDeviceProfile(DeviceProfile.FromName(device)!);
        Camera? shadow = null, particle = null;
        Light? sun = null;
        var level = new LevelFixture { Speed = 60f };
        level.Extra = (_, f) =>
        {
            shadow = new SceneObject("shadow_camera").AddComponent<Camera>();
            shadow.NearClipPlane = 1f;
            // A range of 1 to 50 cannot hold a view 250 deep, so the checks pass only if the fit
            // also sets the light camera's planes.
            shadow.FarClipPlane = 50f;
            particle = new SceneObject("shadow_camera_particle").AddComponent<Camera>();
            sun = new SceneObject("sun").AddComponent<Light>();
            sun.Transform.Rotation = Quaternion.Euler(55f, -30f, 0f);
            var c = f.Camera!;
            c.shadow_camera_trans = shadow.Transform;
            c.shadow_camera_particle = particle;
            c.shadow_camera_dist_z = 250f;
            c.dir_light = sun;
        };
        level.Boot(Host);
        Host.RunFrames(2);

        // The level starts paused: the paused step fits them.
        Assert.True(player_controller.s_paused);
        AssertViewInside(shadow!, 250f);
        // The particle camera covers half the shadow distance, 125 of 250 here and 200 of 400
        // below, which is why its size must come out smaller.
        AssertViewInside(particle!, 125f);
        Assert.True(particle!.OrthographicSize < shadow!.OrthographicSize);
        Assert.Equal(sun!.Transform.Forward, shadow.Transform.Forward);

        LevelFixture.Resume();
        Host.RunFrames(30);
        AssertViewInside(shadow, 250f);
        AssertViewInside(particle, 125f);

        globals.WorldPause(true);
        // Changed while the world is paused, so the single frame that follows has to read the new
        // distance and fit both cameras again.
        level.Camera!.shadow_camera_dist_z = 400f;
        Host.RunFrames(1);
        AssertViewInside(shadow, 400f);
        AssertViewInside(particle, 200f);
    }

    [Fact]
    public void PausedStepStillCarriesTheLightCamerasAhead()
    {
        Transform? shadow = null, lights = null;
        var level = new LevelFixture { Speed = 60f };
        level.Extra = (_, f) =>
        {
            shadow = new SceneObject("shadow_camera").Transform;
            shadow.Position = new Vector3(0f, 300f, 0f);
            lights = new SceneObject("lights_camera").Transform;
            // A bare transform with no camera and no directional light is not fitted to the view
            // but placed at its distance ahead.
            f.Camera!.shadow_camera_trans = shadow;
            f.Camera.lights_camera_trans = lights;
        };
        level.Boot(Host);
        Host.RunFrames(2);
        Assert.True(player_controller.s_paused);

        // The distances are set after the last frame, so the expected positions can only come from
        // the one paused frame that follows.
        level.Camera!.shadow_camera_dist_z = 120f;
        level.Camera.lights_camera_dist_z = 70f;
        Host.RunFrames(1);

        float z = camera_movement.s_camera_pos.z;
        Assert.Equal(z + 120f, shadow!.Position.z, 3);
        Assert.Equal(z + 70f, lights!.Position.z, 3);
    }

    [Fact]
    public void MirrorIsDrawnOnlyThroughItsReflectionRequestBeforeCulling()
    {
        Renderer? mirrorRenderer = null;
        var level = new LevelFixture();
        level.Extra = (_, f) =>
        {
            var mirror = new SceneObject("water");
            mirrorRenderer = mirror.AddComponent<Renderer>();
            mirror.AddComponent<ReflectionProbe>();
            f.Camera!.mirror_obj = mirror;
        };
        level.Boot(Host);
        // The renderer is switched off during Boot, so ordinary drawing leaves the mirror out.
        Assert.False(mirrorRenderer!.Enabled);

        Host.RunFrames(3);
        // One request per frame. The probe counts from its creation inside Boot, so exactly 3 also
        // shows that Boot sends none.
        Assert.Equal(3, mirrorRenderer.SceneObject.GetComponent<ReflectionProbe>()!.Requests);
    }
}

/// <summary>Stands in for the planar water: counts the reflection requests it receives.</summary>
public sealed class ReflectionProbe : Behaviour
{
    public int Requests;

    /// <summary>
    /// Found by its name as a message handler, so renaming it would leave the count at 0.
    /// </summary>
    public void OnRenderReflection() => Requests++;
}
