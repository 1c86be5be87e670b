namespace Tandrel.App.Tests.Records;

internal static class ReplyJson
{
    /// <summary>Parses test JSON written with single quotes for readability.</summary>
    public static Tandrel.Toolkit.Json.JsonItem Parse(string text)
    {
        var item = Tandrel.Toolkit.Json.JsonReader.Parse(text.Replace('\'', '"'));
        Assert.NotNull(item);
        return item;
    }
}
