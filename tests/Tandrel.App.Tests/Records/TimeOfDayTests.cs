/*
 * Tests the TimeOfDay record in its two text forms: the four-digit form written by ToDBString and
 * read by FromString and TryParse, and the display form from ToString. FromString reports bad
 * input through a FormatException, and TryParse returns false and null for the same input. Range
 * checks belong to the parsing, not to the constructor.
 */
using Tandrel.App.Records;

namespace Tandrel.App.Tests.Records;

public class TimeOfDayTests
{
    /// <summary>
    /// The display form keeps the 24-hour number and adds the suffix, so 14:30 reads "14:30 PM" and
    /// midnight "00:00 AM".
    /// </summary>
    [Theory]
    [InlineData(9, 5, "0905", "09:05 AM")]
    [InlineData(0, 0, "0000", "00:00 AM")]
    [InlineData(0, 15, "0015", "00:15 AM")]
    [InlineData(11, 59, "1159", "11:59 AM")]
    [InlineData(12, 0, "1200", "12:00 PM")]
    [InlineData(12, 30, "1230", "12:30 PM")]
    [InlineData(13, 0, "1300", "13:00 PM")]
    [InlineData(14, 30, "1430", "14:30 PM")]
    [InlineData(23, 59, "2359", "23:59 PM")]
    public void Wire_and_display_forms(int hour, int minute, string wire, string display)
    {
        // These cultures write times differently, so the loop shows that neither form follows the
        // current culture.
        foreach (var culture in new[] { "en-US", "de-DE", "ar-SA" })
        {
            using var scope = new CultureScope(culture);
            var time = new TimeOfDay(hour, minute);
            Assert.Equal(wire, time.ToDBString());
            Assert.Equal(display, time.ToString());
            var parsed = TimeOfDay.FromString(wire);
            Assert.Equal((hour, minute), (parsed.Hour, parsed.Minute));
            Assert.True(TimeOfDay.TryParse(wire, out var tried));
            Assert.Equal(display, tried.ToString());
        }
    }

    [Theory]
    [InlineData(11, "AM")]
    [InlineData(12, "PM")]
    [InlineData(13, "PM")]
    [InlineData(0, "AM")]
    [InlineData(23, "PM")]
    public void Suffix_turns_at_noon(int hour, string suffix)
    {
        Assert.Equal(suffix, new TimeOfDay(hour, 0).suffix);
    }

    /// <summary>
    /// The checks run in the order empty, length, number, range. "12:3" has four characters, so it
    /// passes the length check and fails on its second half ":3". "-100" splits into -1 and 0,
    /// which are numbers, and so fails on range.
    /// </summary>
    [Theory]
    [InlineData(null, "Input String must not be empty")]
    [InlineData("", "Input String must not be empty")]
    [InlineData("930", "Invalid Input Length: 930")]
    [InlineData("09300", "Invalid Input Length: 09300")]
    [InlineData("09:30", "Invalid Input Length: 09:30")]
    [InlineData("12:3", "Could Not Parse Time: 12:3")]
    [InlineData("ab30", "Could Not Parse Time: ab30")]
    [InlineData("09x0", "Could Not Parse Time: 09x0")]
    [InlineData("2400", "Invalid Time: 2400")]
    [InlineData("0960", "Invalid Time: 0960")]
    [InlineData("-100", "Invalid Time: -100")]
    [InlineData("10-1", "Invalid Time: 10-1")]
    public void FromString_names_the_first_failing_check(string? input, string message)
    {
        var error = Assert.Throws<FormatException>(() => TimeOfDay.FromString(input));
        Assert.Equal(message, error.Message);
        Assert.False(TimeOfDay.TryParse(input, out var time));
        Assert.Null(time);
    }

    /// <summary>
    /// Each two-character half may carry spaces or a sign: "+9 5" splits into "+9" and " 5".
    /// </summary>
    [Theory]
    [InlineData(" 930", 9, 30)]
    [InlineData("+9 5", 9, 5)]
    [InlineData("0 1 ", 0, 1)]
    public void Halves_are_read_as_standard_integers(string input, int hour, int minute)
    {
        Assert.True(TimeOfDay.TryParse(input, out var time));
        Assert.Equal((hour, minute), (time.Hour, time.Minute));
    }

    [Fact]
    public void The_constructor_stores_values_unchecked()
    {
        // The initializer runs after the constructor and replaces 70 with 61, so the output is
        // "2561".
        var time = new TimeOfDay(25, 70) { Minute = 61 };
        Assert.Equal(25, time.Hour);
        Assert.Equal("2561", time.ToDBString());
    }
}
