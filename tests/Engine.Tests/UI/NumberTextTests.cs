/*
 * Checks that NumberText.Of gives the invariant-culture text of an int, and that a value from 0 up
 * to but not including KeptBelow comes back as the same string object, with no allocation on a
 * repeat call.
 */
using System.Globalization;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(NumberText.KeptBelow - 1)]
    [InlineData(NumberText.KeptBelow)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void ANumberReadsAsItsInvariantTextAndAKeptOneIsBuiltOnce(int value)
    {
        string first = NumberText.Of(value);

        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), first);
        if (value >= 0 && value < NumberText.KeptBelow)
        {
            Assert.Same(first, NumberText.Of(value));
            Assert.Equal(0, Allocations.Of(() => NumberText.Of(value)));
        }
    }
}
