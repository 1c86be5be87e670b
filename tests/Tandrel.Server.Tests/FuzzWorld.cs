/*
 * Builds the server and data that the fuzz bodies refer to, then turns body templates into real
 * JSON text. StartAsync creates the users first, then what they own, and keeps the ids that
 * Resolve later writes into the templates. Resolve must replace longer names before the shorter
 * ones they contain: if DEAL went before DEAL1, a deal id would become a whole list of fields
 * followed by a 1. The same holds for EVENT1 and OWN2.
 */
using System.Text.Json.Nodes;
using Tandrel.Server.Tests.Requests;

namespace Tandrel.Server.Tests;

/// <summary>
/// The server and the small world the fuzz tests send their bodies into: golfers kiri and tama with requests, an
/// operator, and the club links (number 880) with deals and events. <see cref="Resolve"/> fills the stand-ins of
/// <see cref="EnvelopeFuzzTests.ValidMembers"/>, <see cref="ActorOf"/> picks the sender of a pair.
/// </summary>
internal sealed class FuzzWorld
{
    /// <summary>
    /// A list of members without braces, to be placed inside an object. START is filled by Resolve
    /// with a day from RequestRig, so the text holds no fixed date.
    /// </summary>
    private const string RequestFields = """
        "latitude":-36.8485,"longitude":174.7633,"radius":2.500000E+001,"locationId":1,"start":"START","end":"",
        "startTime":"0905","endTime":"","preferredClub":"Titirangi","totalPlayers":4,"comment":"All welcome"
        """;

    private const string DealFields = """
        "name":"Twilight","value":"$25","start":"START","end":"","description":"After 4pm","dealCategory":0,
        "otherCategory":"","contactEmail":"pro@links.example.com","notificationRange":0,"published":1
        """;

    private const string EventFields = """
        "name":"Open Day","value":"Free","start":"START","end":"","gender":0,"handicapType":3,"handicapMin":5.000000E+000,
        "handicapMax":1.800000E+001,"description":"Stableford","venue":"Old Course","contactEmail":"pro@links.example.com",
        "notificationRange":0,"published":1
        """;

    /// <summary>
    /// Private because the world is filled by awaited calls, which a constructor cannot make;
    /// StartAsync is the way in.
    /// </summary>
    private FuzzWorld(ServerRig rig) => Rig = rig;

    public ServerRig Rig { get; }
    public User Kiri { get; private set; } = null!;
    public User Links { get; private set; } = null!;
    public User Op { get; private set; } = null!;
    /// <summary>
    /// Two requests of kiri's, so that the bodies that edit and those that delete name different
    /// ones, and one of tama's for kiri to accept or reject. Deals and events are doubled below for
    /// the same reason.
    /// </summary>
    private int kirisRequest, kirisSecondRequest, tamasRequest;
    private int linksDeal, linksSecondDeal, linksEvent, linksSecondEvent;

    public static async Task<FuzzWorld> StartAsync(Action<TandrelServerOptions>? configure = null)
    {
        var rig = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            // Runs after the demo world is switched off, so a caller's settings have the last
            // word, even on that.
            configure?.Invoke(o);
        });
        var world = new FuzzWorld(rig);
        world.Kiri = await rig.NewUserAsync("kiri@example.com");
        var tama = await rig.NewUserAsync("tama@example.com");
        await rig.SaveProfileAsync(world.Kiri, ServerRig.GolferForm(world.Kiri.Email));
        await rig.SaveProfileAsync(tama, ServerRig.GolferForm(tama.Email));
        world.kirisRequest = await RequestRig.PostAsync(rig, world.Kiri, RequestRig.Fields());
        world.kirisSecondRequest = await RequestRig.PostAsync(rig, world.Kiri, RequestRig.Fields());
        world.tamasRequest = await RequestRig.PostAsync(rig, tama, RequestRig.Fields());

        // A club posts deals and events; an operator (granted before it first uses the server) sets levels.
        world.Op = await rig.NewUserAsync("op@example.com");
        // The command returns 0 on success. It is given the running server's own options, so it
        // works on the same data.
        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, world.Op.Email, true));
        world.Links = await rig.NewUserAsync("links@example.com");
        // The club profile carries the number 880, which the bodies below name as clubId, so it
        // has to be saved before the first deal or event.
        await rig.SaveProfileAsync(world.Links, ServerRig.ClubForm(world.Links.Email, "880"));
        // Resolve evaluates all its replacements on every call, so Kiri must be set by now. Ids
        // not yet filled count as 0, but they do no harm to the plain DEAL and EVENT, which
        // contain none of the numbered names.
        async Task<int> Post(string type, string category, string fields) =>
            (await rig.CallAsync(world.Links, type, category, JsonNode.Parse("{\"clubId\":880," + world.Resolve(fields) + "}")!.AsObject()))
                .GetProperty("id").GetInt32();
        world.linksDeal = await Post("deals", "newDeal", "DEAL");
        world.linksSecondDeal = await Post("deals", "newDeal", "DEAL");
        world.linksEvent = await Post("events", "newEvent", "EVENT");
        world.linksSecondEvent = await Post("events", "newEvent", "EVENT");
        return world;
    }

    /// <summary>
    /// A pair missing from Actors gives null here and so falls to the last case, kiri.
    /// </summary>
    public User ActorOf(string type, string category) => EnvelopeFuzzTests.Actors.GetValueOrDefault((type, category)) switch
    {
        "club" => Links,
        "operator" => Op,
        _ => Kiri,
    };

    /// <summary>A body of <see cref="EnvelopeFuzzTests.ValidMembers"/> with its stand-ins replaced by this world's ids.</summary>
    public string Resolve(string members) => members
        .Replace("FIELDS", RequestFields.Replace("START", RequestRig.Day(3)))
        .Replace("DEAL1", linksDeal.ToString())
        .Replace("DEAL2", linksSecondDeal.ToString())
        .Replace("DEAL", DealFields.Replace("START", RequestRig.Day(3)))
        .Replace("EVENT1", linksEvent.ToString())
        .Replace("EVENT2", linksSecondEvent.ToString())
        .Replace("EVENT", EventFields.Replace("START", RequestRig.Day(3)))
        .Replace("IMAGE", Convert.ToBase64String(TestImages.Jpeg(16, 16)))
        .Replace("OWN2", kirisSecondRequest.ToString())
        .Replace("OWN", kirisRequest.ToString())
        .Replace("OTHER", tamasRequest.ToString())
        .Replace("SELF", Kiri.Id.ToString());
}
