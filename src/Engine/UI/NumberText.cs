using System.Globalization;

namespace Engine.UI;

/// <summary>
/// The invariant text of small non-negative whole numbers, built once per number and kept: a label
/// that counts up every frame shows a new number each frame, and a counter that ran before shows the
/// same numbers again without building their strings anew. Numbers outside the kept range are built
/// each time.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers below this are kept (in pages filled as they are first asked for).</summary>
    public const int KeptBelow = 1 << 17;

    private const int PageBits = 10;
    private const int PageSize = 1 << PageBits;

    private static readonly string?[]?[] s_pages = new string?[KeptBelow >> PageBits][];

    /// <summary>The same text as <c>value.ToString(CultureInfo.InvariantCulture)</c>.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= KeptBelow)
            return value.ToString(CultureInfo.InvariantCulture);
        var page = s_pages[value >> PageBits] ??= new string?[PageSize];
        return page[value & (PageSize - 1)] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
