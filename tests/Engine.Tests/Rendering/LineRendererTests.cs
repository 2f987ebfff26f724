/*
 * Checks line renderers, whose points are set by index, and trail renderers, which gather points
 * from their object's movement as frames run. The line tests read points and bounds back directly.
 * The trail tests move the object, run a frame through the host and look at the recorded points or
 * the render log, so the position must be set before the frame that should record it.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class LineRendererTests : HostTest
{
    [Fact]
    public void Points_are_set_in_range_and_an_index_out_of_range_is_logged_and_changes_nothing()
    {
        var line = new SceneObject("bolt").AddComponent<LineRenderer>();
        line.SetVertexCount(3);
        line.SetPosition(0, Vector3.one);
        line.SetPosition(2, new Vector3(0f, 0f, 9f));
        // With three points the valid indices are 0 to 2, so this call and the next each log one
        // error, which makes the two counted below.
        line.SetPosition(3, new Vector3(7f, 7f, 7f));
        line.SetPosition(-1, new Vector3(7f, 7f, 7f));
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(Vector3.one, line.GetPosition(0));
        // A point that was not set reads as zero.
        Assert.Equal(Vector3.zero, line.GetPosition(1));
        Assert.Equal(new Vector3(0f, 0f, 9f), line.GetPosition(2));
        Assert.Equal(2, LogLines.Count(LogLevel.Error));

        line.SetWidth(0.5f, 0.1f);
        line.SetColors(Color.red, Color.blue);
        Assert.Equal((0.5f, 0.1f), (line.StartWidth, line.EndWidth));
        Assert.Equal((Color.red, Color.blue), (line.StartColor, line.EndColor));
    }

    [Fact]
    public void Local_points_follow_the_object_and_the_bounds_cover_them()
    {
        var line = new SceneObject("beam").AddComponent<LineRenderer>(l => l.UseWorldSpace = false);
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(0f, 0f, 10f));
        line.Transform.Position = new Vector3(5f, 0f, 0f);
        // The local point (0, 0, 10) is moved by the object's (5, 0, 0), although the object moved
        // after the point was set.
        Assert.Equal(new Vector3(5f, 0f, 10f), line.WorldPosition(1));
        Assert.True(line.Bounds.Contains(new Vector3(5f, 0f, 9f)));
    }

    [Fact]
    public void A_trail_holds_the_points_its_transform_left_over_its_time_and_clear_empties_it()
    {
        var so = new SceneObject("smoke");
        var trail = so.AddComponent<TrailRenderer>(t => t.Time = 0.5f);
        for (int i = 0; i < 60; i++)
        {
            // Each frame's z equals its index, so a point's z tells which frame left it.
            so.Transform.Position = new Vector3(0f, 0f, i);
            Host.RunFrame();
        }
        // Half a second at 60 frames: about 30 points, oldest first, the newest where the object is.
        Assert.InRange(trail.PositionCount, 30, 31);
        Assert.Equal(59f, trail.GetPosition(trail.PositionCount - 1).z);
        Assert.True(trail.GetPosition(0).z < trail.GetPosition(1).z);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        // Clearing does not stop the trail: the next frame records the current position again.
        Host.RunFrame();
        Assert.Equal(1, trail.PositionCount);
    }

    [Fact]
    public void A_camera_draws_the_trail_as_it_stands_in_its_own_frame()
    {
        var camera = new SceneObject("main").AddComponent<Camera>();
        var so = new SceneObject("smoke");
        so.Transform.Position = new Vector3(0f, 0f, 10f);
        var trail = so.AddComponent<TrailRenderer>(t => t.Time = 2f);
        Host.RunFrame();
        var log = Host.RequireModule<RenderModule>().RenderLog;
        Assert.Equal(1, trail.PositionCount);
        // A single point spans no length, so nothing is drawn until the second frame adds another.
        Assert.False(log.LastOf(camera)!.Draws(trail));

        so.Transform.Position = new Vector3(0f, 0f, 12f);
        Host.RunFrame();
        Assert.Equal(2, trail.PositionCount);
        Assert.True(log.LastOf(camera)!.Draws(trail));
        Assert.True(trail.IsVisible);
    }
}
