namespace Engine;

/// <summary>
/// The game's shared random source. Game code draws from here (<c>Rand.Range(0, 3)</c>, <c>Rand.value</c>);
/// set the seed with <see cref="InitState"/> to replay a run.
/// </summary>
public static class Rand
{
    public const int DefaultSeed = 12345;

    /// <summary>The one instance behind every member of this class.</summary>
    public static RandomSource Shared { get; } = new(DefaultSeed);

    public static void InitState(int seed) => Shared.InitState(seed);

    public static RandomSource.State state
    {
        get => Shared.state;
        set => Shared.state = value;
    }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value => Shared.Value;

    /// <summary>A number between min and max, both ends included.</summary>
    public static float Range(float min, float max) => Shared.Range(min, max);

    /// <summary>An integer in [min, maxExclusive); min when maxExclusive is not above min.</summary>
    public static int Range(int min, int maxExclusive) => Shared.Range(min, maxExclusive);

    public static Vector3 insideUnitSphere => Shared.insideUnitSphere;
    public static Vector3 onUnitSphere => Shared.onUnitSphere;
    public static Vector2 insideUnitCircle => Shared.insideUnitCircle;
    public static Quaternion rotation => Shared.rotation;

    /// <summary>Back to the default seed, so every run starts from the same sequence.</summary>
    internal static void ClearStaticData() => Shared.InitState(DefaultSeed);
}
