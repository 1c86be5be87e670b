/*
 * Exercises the phone number control and the country code picker it opens, through clicks and
 * frames on a headless interface. The control shows either a prefix or a placeholder, depending on
 * whether a country is set. The picker's list comes from a server, and the loading tests point the
 * transport at a closed port so that the load ends in failure. Those tests create the transport
 * and the DataManager before Build, then run frames until the picker reports loaded. Failures are
 * counted through the message lines in the log.
 */
using System.Net;
using System.Net.Sockets;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.PhonePickers;

public sealed class PhonePickerTests : SceneHost
{
    private PhonePicker phone = null!;
    private APIInterface? phoneTransport;

    /// <summary>
    /// The frame at the end lets the new control go through one update before a test reads or
    /// clicks it.
    /// </summary>
    private void Build()
    {
        scene = BuildScene();
        phone = PhonePickerLayout.BuildPhonePicker(Kit.PinnedCard(layer, "Form", 80));
        ui.RunFrame();
    }

    /// <summary>
    /// Messages shown to the user also appear in the info log with this prefix, so counting these
    /// lines counts the reports.
    /// </summary>
    private List<string> MessageLines() =>
        log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Message] ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Writing_a_country_shows_its_prefix_and_writing_none_shows_the_placeholder()
    {
        Build();
        Assert.Null(phone.countryCode);
        Assert.False(phone.prefixObject!.activeSelf);
        Assert.True(phone.placeholderObject!.activeSelf);

        phone.countryCode = CountryCode.DefaultCode;
        Assert.True(phone.prefixObject.activeSelf);
        Assert.False(phone.placeholderObject.activeSelf);
        Assert.Equal("+64", phone.prefixText!.text);
        ui.RunFrame();
        Assert.Contains("+64", ui.DrawnTexts());

        phone.countryCode = null;
        Assert.False(phone.prefixObject.activeSelf);
        Assert.True(phone.placeholderObject.activeSelf);
        Assert.Equal("", phone.prefixText.text);
    }

    [Theory]
    [InlineData("0211234567", "0211234567")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_number_reads_and_writes_the_field(string? written, string read)
    {
        Build();
        // Starting from 999 proves that writing null or an empty text really clears the field.
        // Null reads back as an empty string.
        phone.numberField!.text = "999";
        phone.number = written!;
        Assert.Equal(read, phone.number);
        Assert.Equal(read, phone.numberField.text);
    }

    [Fact]
    public void Before_a_login_the_list_is_loaded_when_the_picker_first_opens()
    {
        phoneTransport = new APIInterface(new ServerAccessSettings { Address = $"http://127.0.0.1:{ClosedPort()}/api" });
        _ = new DataManager();
        Build();
        var picker = scene.controls.countryCodePicker;
        // Twenty frames give a load that starts too early the chance to show itself. Without a
        // token nothing may be requested or reported yet.
        for (int i = 0; i < 20; i++) ui.RunFrame();
        Assert.False(picker.loaded);
        Assert.Empty(MessageLines());

        ui.Click(phone.gameObject.Find("PrefixButton")!);
        // The request finishes outside the frame loop, so each round sleeps 1 ms and the count
        // limits the wait. The loop ends on loaded, which here means that the attempt is over, not
        // that it succeeded.
        for (int i = 0; i < 3000 && !picker.loaded; i++)
        {
            ui.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(picker.loaded);
        Assert.Single(MessageLines());
    }

    [Fact]
    public void A_list_that_cannot_be_loaded_is_reported_once_and_the_picker_can_only_be_closed()
    {
        phoneTransport = new APIInterface(new ServerAccessSettings { Address = $"http://127.0.0.1:{ClosedPort()}/api" });
        // With a token present the list is loaded without the picker being opened, which is the
        // difference from the test before.
        phoneTransport.bearerToken = "token-of-a-logged-in-user";
        _ = new DataManager();
        Build();
        var picker = scene.controls.countryCodePicker;
        for (int i = 0; i < 3000 && !picker.loaded; i++)
        {
            ui.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(picker.loaded);
        var report = Assert.Single(MessageLines());
        Assert.False(string.IsNullOrWhiteSpace(report["[Message] ".Length..]));

        // A country is set first so that closing the picker with Back can be seen to leave it
        // alone.
        phone.countryCode = CountryCode.DefaultCode;
        var answers = new List<CountryCode?>();
        // The second round shows that reopening after a failure offers the same empty list and
        // starts no new load.
        for (int round = 0; round < 2; round++)
        {
            ui.Click(phone.gameObject.Find("PrefixButton")!);
            Assert.True(picker.isOpen);
            ui.RunFrame();
            Assert.Empty(picker.buttons);
            Assert.True(picker.emptyObject!.activeSelf);
            Assert.Equal(CountryCodePicker.NothingLoadedText, picker.emptyLabel!.text);
            ui.Click(picker.target!.FindDeep("Back")!);
            Assert.False(picker.isOpen);
        }
        Assert.Equal(151, phone.countryCode!.id);
        Assert.Single(MessageLines()); // not loaded again, not reported again
    }

    /// <summary>
    /// The picker holds one callback at a time. A second opening answers the first caller with null
    /// before replacing it, so no caller is left waiting, and a choice then goes to the second.
    /// Answering also clears the callback, so another click reaches nobody.
    /// </summary>
    [Fact]
    public void Opening_the_picker_for_a_second_caller_answers_the_first_with_none()
    {
        Build();
        var first = new List<string>();
        var second = new List<string>();
        CountryCodePicker.OpenCountryPicker(c => first.Add(c?.countryCode ?? "none"));
        CountryCodePicker.OpenCountryPicker(c => second.Add(c?.countryCode ?? "none"));
        scene.controls.countryCodePicker.OnButtonClicked(CountryCode.DefaultCode);

        Assert.Equal(["none"], first);
        Assert.Equal(["NZ"], second);
        scene.controls.countryCodePicker.OnButtonClicked(CountryCode.DefaultCode); // nothing open: nothing happens
        Assert.Equal(["NZ"], second);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. Once the listener has stopped nothing
    /// answers there, so a connection is refused quickly and the tests need no outside server.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The transport is null in tests that never load a list. It is released before the base tears
    /// down the scene.
    /// </summary>
    public override void Dispose()
    {
        phoneTransport?.Dispose();
        base.Dispose();
    }
}
