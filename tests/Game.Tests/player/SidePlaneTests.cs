/*
 * Checks the escort plane on a booted level: which weapon its switch drives, how damage ends it
 * and where its yaw comes from. Build wires an inactive escort to two recording weapons and a
 * model, then activates it. The tests call the plane directly and read back the weapons' last
 * switch or the plane's transform.
 */
namespace Game.Tests;

public class SidePlaneTests : GameTest
{
    public sealed class SwitchProbe : PlayerSpecialWeapon
    {
        /// <summary>
        /// Null until the first switch, so a weapon that was told nothing differs from one told
        /// false.
        /// </summary>
        public bool? Last;
        public override void ActivateWeapon(bool _activate) => Last = _activate;
    }

    private (SidePlane plane, SwitchProbe w1, SwitchProbe w2, PlayerFixture level) Build(PlayerPlaneType type)
    {
        var level = new PlayerFixture().Boot(Host);
        PlayerFixture.Resume();
        level.Model!.plane_type = type;
        // Created inactive so that the weapons and the model are in place before SetActive(true).
        var so = new SceneObject("escort", false);
        var model = new SceneObject("escort_model");
        model.Transform.SetParent(so.Transform, false);
        var w1 = new SceneObject("w1").AddComponent<SwitchProbe>();
        var w2 = new SceneObject("w2").AddComponent<SwitchProbe>();
        var plane = so.AddComponent<SidePlane>(p =>
        {
            p.weapon_1 = w1;
            p.weapon_2 = w2;
            p.plane_model = model.Transform;
        });
        so.SetActive(true);
        return (plane, w1, w2, level);
    }

    [Fact]
    public void SwitchedOnTheEscortFiresItsFirstWeaponOnlyAndAnyDamageShootsItDown()
    {
        var (plane, w1, w2, _) = Build(PlayerPlaneType.PPT_CORSAIR);
        Assert.True(w1.side_weapon && w2.side_weapon);
        plane.ActivateSidePlane(true);
        Assert.Equal((true, false), (w1.Last, w2.Last));
        // Zero damage is enough: the hit counts, not its size.
        plane.SceneObject.SendMessage("OnDamage", 0f);
        Assert.False(plane.SceneObject.ActiveSelf);
        plane.ActivateSidePlane(false);
        Assert.Equal((false, false), (w1.Last, w2.Last));
    }

    [Theory]
    [InlineData(PlayerPlaneType.PPT_SPITFIRE, true)]
    [InlineData(PlayerPlaneType.PPT_P40_TIGER_SHARK, true)]
    [InlineData(PlayerPlaneType.PPT_CORSAIR, false)]
    public void ThePerspectiveYawTurnsOnlyThePlanesThatAskForIt(PlayerPlaneType type, bool corrected)
    {
        var (plane, _, _, level) = Build(type);
        var cam = camera_movement.s_camera!;
        var side = cam.Transform.Position + cam.Transform.Forward * 100f + cam.Transform.Right * 40f;
        plane.UpdateInternal(side);
        float c = cam.WorldToViewportPoint(side).x;
        // The offset from the screen centre becomes a horizontal angle, shrunk by the camera's
        // pitch and added to its yaw. For a level camera, x = 0.75, a 60 degree field of view and
        // an aspect of 2 add 0.25 * 60 * 2 = 30 degrees.
        float b = (c - 0.5f) * cam.FieldOfView * Screen.Width / Screen.Height
            * Mathf.Cos(Mathf.Asin(Mathf.Abs(cam.Transform.Forward.y))) + cam.Transform.EulerAngles.y;
        float expected = corrected ? b : level.Player!.GetPlayerTransform().EulerAngles.y;
        Assert.Equal(0f, Mathf.DeltaAngle(expected, plane.Transform.EulerAngles.y), 2);
        Assert.Equal(side, plane.Transform.Position);
        // Keeps the corrected rows meaningful: with equal yaws an uncorrected plane would pass
        // too.
        if (corrected)
            Assert.True(Mathf.Abs(Mathf.DeltaAngle(level.Player!.GetPlayerTransform().EulerAngles.y, b)) > 1f);
    }
}
