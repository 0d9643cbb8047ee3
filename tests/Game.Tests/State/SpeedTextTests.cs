/*
 * Checks how SpeedText turns a speed held in km/h into text or a whole number in the player's
 * unit. Of must equal Number, a space and Unit joined together. Whole serves the speedometer and
 * rounds km/h too, whereas Number keeps a fraction such as 272.5 in km/h.
 */
using Game.Settings;
using Game.State;
using Xunit;

namespace Game.Tests.State;

public class SpeedTextTests
{
    /// <summary>
    /// Miles are rounded to the nearest, not cut: 230 km/h is about 142.9 mph and gives 143, while
    /// 250 is about 155.3 and gives 155.
    /// </summary>
    [Theory]
    [InlineData(250f, SpeedUnit.Kmh, "250 KM/H")]
    [InlineData(250f, SpeedUnit.Mph, "155 MPH")]
    [InlineData(210f, SpeedUnit.Mph, "130 MPH")]
    [InlineData(230f, SpeedUnit.Mph, "143 MPH")]
    [InlineData(340f, SpeedUnit.Mph, "211 MPH")]
    [InlineData(370f, SpeedUnit.Mph, "230 MPH")]
    [InlineData(100f, SpeedUnit.Mph, "62 MPH")]
    [InlineData(10f, SpeedUnit.Kmh, "10 KM/H")]
    [InlineData(10f, SpeedUnit.Mph, "6 MPH")]
    [InlineData(0f, SpeedUnit.Mph, "0 MPH")]
    [InlineData(272.5f, SpeedUnit.Kmh, "272.5 KM/H")] // as the save keeps it
    [InlineData(272.5f, SpeedUnit.Mph, "169 MPH")]    // to the whole mile
    public void A_speed_kept_in_kmh_is_written_in_the_unit_chosen(float kmh, SpeedUnit unit, string text)
    {
        Assert.Equal(text, SpeedText.Of(kmh, unit));
        Assert.Equal(text, SpeedText.Number(kmh, unit) + " " + SpeedText.Unit(unit));
    }

    /// <summary>
    /// The halves matter because .NET's default Math.Round goes to the even number and would give 0
    /// for 0.5 and 2 for 2.5. NaN must show as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, SpeedUnit.Kmh, 0)]
    [InlineData(0.5f, SpeedUnit.Kmh, 1)]
    [InlineData(2.5f, SpeedUnit.Kmh, 3)]
    [InlineData(187.6f, SpeedUnit.Kmh, 188)]
    [InlineData(96.56f, SpeedUnit.Mph, 60)]
    [InlineData(160.9f, SpeedUnit.Mph, 100)]
    [InlineData(999f, SpeedUnit.Mph, 621)]
    [InlineData(float.NaN, SpeedUnit.Mph, 0)]
    public void The_speedometer_shows_whole_numbers_with_halves_rounded_up(float kmh, SpeedUnit unit, int shown) =>
        Assert.Equal(shown, SpeedText.Whole(kmh, unit));
}
