/*
 * Fails when the engine's version string is null or empty.
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineVersionIsSet() => Assert.False(string.IsNullOrEmpty(EngineInfo.Version));
}
