using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

public sealed class TextFoldingTests
{
    [Theory]
    [InlineData("Zürich", "zurich")]
    [InlineData("  São   Paulo ", "sao paulo")]
    [InlineData("Hawke’s Bay", "hawkes bay")]
    [InlineData("Straße", "strasse")]
    [InlineData("Łódź", "lodz")]
    [InlineData("İstanbul", "istanbul")]
    [InlineData("Tromsø", "tromso")]
    [InlineData("Saint-Étienne", "saint etienne")]
    [InlineData("Auckland, New Zealand", "auckland new zealand")]
    [InlineData(" ,;- ", "")]
    [InlineData(null, "")]
    public void FoldsForMatching(string? text, string folded)
    {
        Assert.Equal(folded, TextFolding.Fold(text));
    }
}
