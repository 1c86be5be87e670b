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

    // Texts that cannot be normalized as they are: U+FFFE, a lone surrogate, and a long text whose cut at the
    // input limit falls inside a surrogate pair. They fold like the separators they stand between.
    [Theory]
    [InlineData(0xFFFE)]
    [InlineData(0xD83D)]
    [InlineData(0xDE00)]
    public void FoldsTextsThatDoNotNormalize(int code)
    {
        var odd = ((char)code).ToString();
        Assert.Equal("auck land", TextFolding.Fold("Auck" + odd + "land"));
        Assert.Equal("", TextFolding.Fold(odd));
    }

    [Fact]
    public void A_cut_inside_a_surrogate_pair_folds_the_letters_before_it()
    {
        var text = new string('a', TextFolding.MaxInputLength - 1) + string.Concat(Enumerable.Repeat("\ud83d\ude00", 10));
        Assert.Equal(new string('a', TextFolding.MaxInputLength - 1), TextFolding.Fold(text));
    }
}
