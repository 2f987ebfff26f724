/*
 * Turns the object each frame by a step scaled to the frame's length and sums the steps; once the
 * scene has run long enough, it logs the sum and asks the application to quit.
 */
using System.Globalization;
using Engine;

namespace Content;

/// <summary>Turns its object about the vertical axis and quits the application after a while.</summary>
public sealed class DemoSpinner : Behaviour
{
    public float degrees_per_second = 90f;
    public float quit_after_seconds = 2f;

    private float m_turned;
    private bool m_quit;

    protected override void Update()
    {
        // At 90 degrees per second a frame of 0.02 s turns 1.8 degrees.
        float step = degrees_per_second * Time.DeltaTime;
        Transform.Rotate(0f, step, 0f);
        m_turned += step;
        if (!m_quit && Time.TimeSinceSceneLoad >= quit_after_seconds)
        {
            m_quit = true;
            Log.Info("Demo spinner turned " + m_turned.ToString("0", CultureInfo.InvariantCulture) + " degrees; quitting");
            Application.Quit();
        }
    }
}
