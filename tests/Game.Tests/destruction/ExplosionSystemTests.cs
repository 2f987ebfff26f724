/*
 * Checks how ExplosionSystem turns a request into an animated plane: which look a type number
 * gives, how slots are taken and freed, and how the textures advance frame by frame.
 * ActivateExplosion fills a slot in parallel arrays such as explosion_type and explosion_onoff,
 * and running frames through Host then shows, animates and ends it. The System helper builds the
 * object with its three template planes and texture lists. A second class checks that
 * ExampleScript passes key presses on to the same system.
 */
namespace Game.Tests;

public class ExplosionSystemTests : GameTest
{
    private static Texture?[] Frames(int n)
    {
        var list = new Texture?[n];
        for (int i = 0; i < n; i++)
            list[i] = new Texture2D(1, 1);
        return list;
    }

    /// <summary>
    /// The three child planes carry the names and renderers the system works with. The list lengths
    /// differ on purpose: 16 for the first look, 2 for the other numbered ones, 3 for the
    /// flamethrower and 4 for the lava fountain, so a frame count tells which list was used.
    /// Passing false leaves the lava fountain without textures.
    /// </summary>
    private static ExplosionSystem System(bool lava = true)
    {
        var o = new SceneObject("ExplosionSystem");
        foreach (var name in new[] { "explosion_plane", "flamethrower_plane", "lava_fountain_plane" })
        {
            var plane = new SceneObject(name);
            plane.Transform.SetParent(o.Transform);
            plane.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material());
        }
        return o.AddComponent<ExplosionSystem>(s =>
        {
            s.textures_explosion_01 = Frames(16);
            s.textures_explosion_02 = Frames(2);
            s.textures_explosion_03 = Frames(2);
            s.textures_explosion_04 = Frames(2);
            s.textures_explosion_05 = Frames(2);
            s.textures_explosion_06 = Frames(2);
            s.textures_explosion_07 = Frames(2);
            s.textures_explosion_08 = Frames(2);
            s.textures_explosion_09 = Frames(2);
            s.textures_explosion_10 = Frames(2);
            s.textures_explosion_11 = Frames(2);
            s.textures_explosion_12 = Frames(2);
            s.textures_explosion_13 = Frames(2);
            s.textures_flamethrower = Frames(3);
            s.textures_lava_fountain = lava ? Frames(4) : [];
        });
    }

    [Theory]
    [InlineData(-3, 15)]
    [InlineData(16, 15)]
    [InlineData(14, 14)]
    [InlineData(7, 7)]
    public void TypesOutsideTheLooksAndTheFlamethrowerPlayAsTheLavaFountain(int type, int stored)
    {
        var s = System();
        s.ActivateExplosion(0f, 0f, 0f, type, 1f);
        Assert.Equal(stored, s.explosion_type[0]);
        // Type 16 is stored as 15 and has the 4 lava frames, 14 has the 3 flamethrower frames, and
        // 7 has 2.
        Assert.Equal(stored == 15 ? 4 : stored == 14 ? 3 : 2, s.explosion_num_animframes[0]);
    }

    [Fact]
    public void TypeZeroAlwaysPicksOneOfTheThirteenLooks()
    {
        var s = System();
        // No frame runs between the calls, so no slot is freed and call i lands in slot i; 200
        // calls stay below the 256 slots.
        for (int i = 0; i < 200; i++)
        {
            s.ActivateExplosion(0f, 0f, 0f, 0, 1f);
            Assert.InRange(s.explosion_type[i], 1, 13);
        }
    }

    [Fact]
    public void PastTheSlotCountRequestsAreDroppedUntilOneEnds()
    {
        var s = System();
        Host.RunFrames(1);
        for (int i = 0; i < 257; i++)
            s.ActivateExplosion(0f, 0f, 0f, 2, 1f);
        // Subtracting the three template planes leaves one plane per slot. The 257th request added
        // none.
        Assert.Equal(256, s.Transform.ChildCount - 3);
        // Each explosion here has two textures, so three frames are enough to end them all and
        // free slot 0 for the next request.
        Host.RunFrames(3);
        Assert.All(s.explosion_onoff, on => Assert.False(on));
        s.ActivateExplosion(0f, 0f, 0f, 2, 1f);
        Assert.True(s.explosion_onoff[0]);
    }

    [Fact]
    public void SixteenTexturesAtSpeed120LastSixteenFramesFacingTheCamera()
    {
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = Quaternion.Euler(30f, 45f, 0f);
        var s = System();
        Host.RunFrames(1);
        s.ActivateExplosion(1f, 2f, 3f, 1, 40f);
        var plane = s.explosion_object[0]!;
        // Activation only reserves the slot; the plane stays hidden until the next frame places,
        // scales and turns it.
        Assert.False(plane.ActiveSelf);
        Host.RunFrames(1);
        Assert.True(plane.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), plane.Transform.LocalPosition);
        Assert.Equal(new Vector3(40f, 40f, 40f), plane.Transform.LocalScale);
        Assert.True(Quaternion.Angle(cam.Transform.Rotation, plane.Transform.Rotation) < 0.01f);
        Assert.Same(s.textures_explosion_01![0], plane.GetComponent<Renderer>()!.Material!.MainTexture);
        // One frame has shown texture 0, so fourteen more reach texture 14 with the slot still on.
        // The sixteenth frame in total switches it off.
        Host.RunFrames(14);
        Assert.True(s.explosion_onoff[0]);
        Assert.Same(s.textures_explosion_01[14], plane.GetComponent<Renderer>()!.Material!.MainTexture);
        Host.RunFrames(1);
        Assert.False(s.explosion_onoff[0]);
    }

    [Fact]
    public void ATypeWithoutTexturesTakesNoSlotAndIsReportedOnce()
    {
        var s = System(lava: false);
        s.ActivateExplosion(0f, 0f, 0f, 15, 1f);
        // Type 99 is treated as 15, so both requests meet the same empty list, and the single log
        // line covers the two of them.
        s.ActivateExplosion(0f, 0f, 0f, 99, 1f);
        Assert.False(s.explosion_onoff[0]);
        Assert.Single(LogLines.Entries, l => l.Text.Contains("type 15", StringComparison.Ordinal));
    }
}

/// <summary>
/// Drives ExampleScript with scripted key input and reads the outcome from the first slot of the
/// ExplosionSystem it found in the scene.
/// </summary>
public class ExampleScriptTests : GameTest
{
    [Theory]
    [InlineData(KeyCode.Alpha0, 1)]
    [InlineData(KeyCode.Alpha9, 10)]
    [InlineData(KeyCode.T, 15)]
    public void EachKeyStartsItsTypeAtTheTestPosition(KeyCode key, int type)
    {
        var input = Host.RequireModule<InputModule>().UseScript();
        var o = new SceneObject("ExplosionSystem");
        foreach (var name in new[] { "explosion_plane", "flamethrower_plane", "lava_fountain_plane" })
            new SceneObject(name).Transform.SetParent(o.Transform);
        var t = new Texture?[] { new Texture2D(1, 1) };
        var s = o.AddComponent<ExplosionSystem>(x =>
        {
            // Only the three looks that the tested keys lead to get textures, because a type
            // without any would take no slot.
            x.textures_explosion_01 = t;
            x.textures_explosion_10 = t;
            x.textures_lava_fountain = t;
        });
        var script = new SceneObject("keys").AddComponent<ExampleScript>();
        Assert.Same(s, script.explosion_system_script);
        // The press is scheduled for the next frame, the one that RunFrames(1) then plays.
        input.At(Time.FrameCount + 1).Press(key);
        Host.RunFrames(1);
        Assert.True(s.explosion_onoff[0]);
        Assert.Equal(type, s.explosion_type[0]);
        Assert.Equal(new Vector3(41.03254f, -86f, 251f), new Vector3(s.explosion_xpos[0], s.explosion_ypos[0], s.explosion_zpos[0]));
        Assert.Equal(40f, s.explosion_size[0]);
    }
}
