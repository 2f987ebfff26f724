using Engine;

namespace Game;

/// <summary>The tesla twin of the pyramid boss: its trail goes out, and its closing counts, a frame after the hit.</summary>
public class boss_tesla : boss_pyramid
{
    protected override bool WaitsAFrameAfterTheHit => true;
}
