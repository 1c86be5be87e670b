using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>The golfers who answered one of the golfer's own requests: how many, and the first ones' short names.</summary>
public sealed record RequestAnswers(int requestId, int count, IReadOnlyList<string> names)
{
    public static RequestAnswers? FromReply(JsonItem? reply)
    {
        if (reply == null || reply["count"].IsMissing) return null;
        var names = new List<string>();
        foreach (var g in reply["golfers"]) names.Add(g["name"].AsText);
        return new RequestAnswers(reply["requestId"].AsInt, reply["count"].AsInt, names);
    }

    /// <summary>"2 golfers answered: Aroha T., Sam W."; "No golfer has answered yet" when none has.</summary>
    public string text
    {
        get
        {
            if (count <= 0) return "No golfer has answered yet";
            var head = count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " golfer answered" : " golfers answered");
            if (names.Count == 0) return head;
            var list = string.Join(", ", names);
            if (count > names.Count) list += " and " + (count - names.Count).ToString(CultureInfo.InvariantCulture) + " more";
            return head + ": " + list;
        }
    }
}
