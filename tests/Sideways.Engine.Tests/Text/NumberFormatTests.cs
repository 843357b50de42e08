/*
 * Pins down how NumberFormat turns a double and a small pattern into label text. Zeros in the
 * pattern set the least number of digits, a comma asks for thousands separators, and other
 * characters are copied. Tables of value, pattern and expected text cover ordinary labels,
 * rounding and extreme input. The remaining tests hold the span version to the same text and check
 * what both versions allocate.
 */
using Sideways.Engine.Text;

namespace Sideways.Engine.Tests.Text;

public class NumberFormatTests
{
    // The read-outs the game's labels show, with the examples their texts give.
    [Theory]
    // Gear: a plain whole number.
    [InlineData(0, "0", "0")]
    [InlineData(3, "0", "3")]
    [InlineData(4.6, "0", "5")]
    [InlineData(-1, "0", "-1")]
    // Speedometer.
    [InlineData(7.4, "000", "007")]
    [InlineData(45.6, "000", "046")]
    [InlineData(0, "000", "000")]
    [InlineData(1234, "000", "1234")]
    // Loading progress times 100.
    [InlineData(0.45 * 100, "000", "045")]
    [InlineData(1.0 * 100, "000", "100")]
    [InlineData(0.9 * 100, "000", "090")]
    // Drift points.
    [InlineData(0, "0,000", "0,000")]
    [InlineData(2.5, "0,000", "0,003")]
    [InlineData(250, "0,000", "0,250")]
    [InlineData(1000, "0,000", "1,000")]
    [InlineData(1000000, "0,000", "1,000,000")]
    [InlineData(999.5, "0,000", "1,000")]
    [InlineData(-1234.4, "0,000", "-1,234")]
    // Drift pay.
    [InlineData(0, "$000", "$000")]
    [InlineData(8.3, "$000", "$008")]
    [InlineData(1000, "$000", "$1000")]
    // Wallet: no separators, dollar sign after.
    [InlineData(25, "0$", "25$")]
    [InlineData(0, "0$", "0$")]
    [InlineData(1000000, "0$", "1000000$")]
    [InlineData(-5, "0$", "-5$")]
    // Fuel stop: the caller scales; "%" is a plain character.
    [InlineData(500, "%000", "%500")]
    [InlineData(100, "%000", "%100")]
    [InlineData(4.99 * 100, "%000", "%499")]
    // Low-fuel warning counts down.
    [InlineData(4.5, "0", "5")]
    [InlineData(0.4, "0", "0")]
    public void Format_MatchesLabelExamples(double value, string pattern, string expected)
    {
        Assert.Equal(expected, NumberFormat.Format(value, pattern));
    }

    /// <summary>
    /// Halves go away from zero, unlike .NET's default Math.Round, which would turn 2.5 into 2. The
    /// sign is settled after rounding: -0.4 becomes 0 and shows no minus.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0", "1")]
    [InlineData(1.5, "0", "2")]
    [InlineData(2.5, "0", "3")]
    [InlineData(-0.5, "0", "-1")]
    [InlineData(-2.5, "000", "-003")]
    // Rounds to zero: no minus sign.
    [InlineData(-0.4, "000", "000")]
    [InlineData(-0.0, "0", "0")]
    public void Format_RoundsHalvesAwayFromZero(double value, string pattern, string expected)
    {
        Assert.Equal(expected, NumberFormat.Format(value, pattern));
    }

    /// <summary>
    /// Non-finite values put their name where the digits would go and keep the pattern's other
    /// characters. Huge values stop at 18446744073709551615, the largest ulong, with the sign kept.
    /// A pattern without a zero comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "000", "NaN")]
    [InlineData(double.PositiveInfinity, "$000", "$Infinity")]
    [InlineData(double.NegativeInfinity, "0$", "-Infinity$")]
    [InlineData(1e30, "0", "18446744073709551615")]
    [InlineData(-1e30, "0,000", "-18,446,744,073,709,551,615")]
    [InlineData(5, "Loading", "Loading")]
    [InlineData(5, "", "")]
    public void Format_OddInputs_GiveReadableTextWithoutThrowing(double value, string pattern, string expected)
    {
        Assert.Equal(expected, NumberFormat.Format(value, pattern));
    }

    [Fact]
    public void TryFormat_WritesTheSameTextIntoASpan_AndRefusesOneTooSmall()
    {
        Span<char> big = stackalloc char[64];
        Assert.True(NumberFormat.TryFormat(1000000, "0,000", big, out var n));
        Assert.Equal("1,000,000", big[..n].ToString());

        // The text "$008" fills all four characters, so a span with no room to spare must be
        // accepted.
        Span<char> exact = stackalloc char[4];
        Assert.True(NumberFormat.TryFormat(8.3, "$000", exact, out n));
        Assert.Equal("$008", exact[..n].ToString());

        Span<char> small = stackalloc char[3];
        Assert.False(NumberFormat.TryFormat(8.3, "$000", small, out n));
        // n still held 4 from the call before, so zero proves that a refused call resets the
        // count.
        Assert.Equal(0, n);
    }

    [Fact]
    public void Format_AllocatesOnlyTheResultString()
    {
        // A first call outside the measurement absorbs one-time allocations.
        NumberFormat.Format(1234567, "0,000");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // The values run from 1,234,567 to 1,235,566, nine characters each, so every result
            // string has the same size.
            NumberFormat.Format(1234567 + i, "0,000");
        }

        var perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        // "1,235,567" is a 9-character string: 22 + 2 * 9 bytes, rounded up to 48 on 64-bit.
        Assert.True(perCall <= 48, $"{perCall} bytes per call");

        Span<char> span = stackalloc char[32];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // The span is reused and no string is made, so the total has to be exactly zero and
            // not merely small.
            NumberFormat.TryFormat(1234567 + i, "0,000", span, out _);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
