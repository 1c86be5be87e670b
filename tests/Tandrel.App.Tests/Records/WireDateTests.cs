/*
 * Checks that a date travels as day/month/year, unpadded except for a four-digit year, under
 * differing cultures. Accepted dates go through Format and back through both TryParse overloads;
 * refused text is tried as a string, as UTF-8 bytes and through ParseOrNone.
 */
using Tandrel.App.Records;

namespace Tandrel.App.Tests.Records;

public class WireDateTests
{
    [Theory]
    [InlineData(2021, 3, 5, "5/3/2021")]
    [InlineData(2021, 12, 15, "15/12/2021")]
    [InlineData(2024, 1, 1, "1/1/2024")]
    [InlineData(999, 10, 31, "31/10/0999")]
    public void Dates_are_written_day_month_year(int year, int month, int day, string text)
    {
        // Under de-DE a "/" in a custom date format becomes a dot, and fa-IR defaults to a
        // non-Gregorian calendar, so text that followed the current culture would not match.
        foreach (var culture in new[] { "en-US", "de-DE", "fa-IR", "" })
        {
            using var scope = new CultureScope(culture);
            var date = new DateTime(year, month, day);
            Assert.Equal(text, WireDate.Format(date));
            Assert.True(WireDate.TryParse(text, out var read));
            Assert.Equal(date, read);
            Assert.True(WireDate.TryParse(System.Text.Encoding.UTF8.GetBytes(text), out var readUtf8));
            Assert.Equal(date, readUtf8);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("5/3")]
    [InlineData("5/3/2021/1")]
    [InlineData("/3/2021")]
    [InlineData("5//2021")]
    [InlineData("0/3/2021")]
    [InlineData("32/1/2021")]
    [InlineData("5/0/2021")]
    [InlineData("5/3/0000")]
    [InlineData("5/3/20215")]
    [InlineData("+5/3/2021")]
    [InlineData("5/3/2021 ")]
    [InlineData("٥/٣/٢٠٢١")]
    [InlineData("29/2/2023")]
    [InlineData("5/3/2o21")]
    [InlineData("５/3/2021")]
    public void Anything_else_is_not_a_date(string? text)
    {
        Assert.False(WireDate.TryParse(text, out _));
        Assert.Null(WireDate.ParseOrNone(text));
        // Null has no byte form, so that case is tried as zero bytes, like the empty string.
        Assert.False(WireDate.TryParse(System.Text.Encoding.UTF8.GetBytes(text ?? ""), out _));
    }
}
