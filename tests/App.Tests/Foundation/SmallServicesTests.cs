/*
 * Tests three small static helpers: energy reports sent to the backend, the check for internal
 * accounts, and the lookup of the machine's own address. Energy and account tests run in an
 * AppHarness, because those helpers work with the app's storage and settings. Reply handling is
 * tested by pointing BaseURL at a scripted server after sign-up. Address tests pass in their own
 * name and lookup functions, so the result does not depend on the machine's network.
 */
using System.Net;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Foundation;

public class SmallServicesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void An_energy_report_against_the_backend_stores_the_energy_it_answers_with()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("energy");
        app.Await(EnergyReporting.ReportGoogleSttEnergyConsumption(40));
        // The starting energy is the backend's choice, so the first report only fetches a
        // baseline. After that a report of 0 must leave it as it is, and a report of 10 must lower
        // it by exactly 10.
        var after = app.Storage.GetFloat(LSKey.EnergyPoints);
        app.Await(EnergyReporting.ReportGoogleSttEnergyConsumption(0));
        Assert.Equal(after, app.Storage.GetFloat(LSKey.EnergyPoints));
        app.Await(EnergyReporting.ReportGoogleSttEnergyConsumption(10));
        Assert.Equal(after - 10, app.Storage.GetFloat(LSKey.EnergyPoints));
        Assert.True(after > 0);
    }

    /// <summary>
    /// Only the first case holds a usable number. The others must leave 77 in place: a negative
    /// value, a missing field, an array, text instead of a number, broken JSON, and two error
    /// statuses, one of them with a valid body.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"energy_points\":1234.5}", 1234.5f)]
    [InlineData(200, "{\"energy_points\":-1}", 77f)]
    [InlineData(200, "{}", 77f)]
    [InlineData(200, "[1,2]", 77f)]
    [InlineData(200, "{\"energy_points\":\"lots\"}", 77f)]
    [InlineData(200, "not json", 77f)]
    [InlineData(500, "{\"energy_points\":5}", 77f)]
    [InlineData(401, "", 77f)]
    public void Energy_replies_store_a_value_or_leave_the_stored_energy_alone(int status, string body, float stored)
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("energy");
        // A known value different from each number in the replies, so a wrongly stored -1 or 5
        // would be seen.
        app.Storage.SetFloat(LSKey.EnergyPoints, 77f);
        using var server = new HoldingServer(_ => Reply.Json(body, status));
        app.Services.BaseURL = server.BaseUrl;

        app.Await(EnergyReporting.ReportGoogleSttEnergyConsumption(12));

        Assert.Equal(stored, app.Storage.GetFloat(LSKey.EnergyPoints));
        // Exactly one request is expected in each case, so a failed report, including one answered
        // with 401, is not sent to this server a second time.
        var sent = Assert.Single(server.Requests);
        Assert.Equal((EnergyReporting.Endpoint, "{\"stt_processing_time_second\":12}"), (sent.Path, sent.Text));
        Assert.StartsWith("Bearer ", sent.Authorization);
    }

    [Fact]
    public void An_energy_report_to_a_dead_backend_completes_quietly()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("energy");
        app.Storage.SetFloat(LSKey.EnergyPoints, 5f);
        // The address changes only after sign-up, which needs the live backend.
        app.Services.BaseURL = ScriptedServer.DeadUrl();
        app.Await(EnergyReporting.ReportGoogleSttEnergyConsumption(3));
        Assert.Equal(5f, app.Storage.GetFloat(LSKey.EnergyPoints));
    }

    [Fact]
    public void Only_a_stored_user_id_on_the_configured_list_is_internal()
    {
        // With an empty list, being signed in is not enough, which the second check shows once an
        // id is stored.
        string[] staff = [];
        using var app = new AppHarness(backend.BaseUrl, configure: s => s.InternalAccountIds = staff);
        Assert.False(GateKeeper.isInternalUser());
        var email = app.SignUpNew("staff");
        var id = app.Storage.GetString(LSKey.TavuUserID)!;
        Assert.False(GateKeeper.isInternalUser());

        // The list is set when a harness is built, but the id is known only after sign-up, so a
        // second harness is needed. GateKeeper is static and takes no app, and the checks below
        // rely on it following this newer one.
        using var staffApp = new AppHarness(backend.BaseUrl, configure: s => s.InternalAccountIds = ["other", id]);
        staffApp.Initialize();
        // Logging in with the same account stores the same id that was put on the list.
        staffApp.Await(staffApp.Auth.Login(email, AppHarness.Password));
        Assert.True(GateKeeper.isInternalUser());
        Assert.True(GateKeeper.enable2DVideoScene());

        // The id must match exactly: one trailing space is enough to lose the internal status, as
        // is an empty id.
        staffApp.Storage.SetString(LSKey.TavuUserID, id + " ");
        Assert.False(GateKeeper.isInternalUser());
        staffApp.Storage.SetString(LSKey.TavuUserID, "");
        Assert.False(GateKeeper.isInternalUser());
        staffApp.Auth.Logout();
        Assert.False(GateKeeper.isInternalUser());
    }

    public static TheoryData<string, string[], string> AddressCases => new()
    {
        { "first IPv4 in order", ["fe80::1", "192.168.1.20", "10.0.0.2"], "http://192.168.1.20:443" },
        { "IPv6 only", ["::1", "fe80::1"], "http://127.0.0.1:443" },
        { "nothing", [], "http://127.0.0.1:443" },
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void The_local_socket_address_uses_the_first_IPv4_address_or_loopback(string name, string[] addresses, string expected)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        var network = new NetworkAddresses(() => "box", _ => addresses.Select(IPAddress.Parse).ToArray());
        Assert.Equal(expected, SocketHelper.GetLocalSocketAddress(network));
    }

    [Fact]
    public async Task The_address_is_answered_also_on_a_thread_without_an_engine()
    {
        var address = await Task.Run(SocketHelper.GetLocalSocketAddress);
        // The real network is asked here, so only the shape of the address can be checked, not its
        // value.
        Assert.Matches(@"^http://\d+\.\d+\.\d+\.\d+:443$", address);
    }

    [Fact]
    public void A_failed_lookup_gives_loopback()
    {
        var network = new NetworkAddresses(() => "box", _ => throw new System.Net.Sockets.SocketException());
        Assert.Equal("127.0.0.1", SocketHelper.GetLocalIPAddress(network));
        // Here the host name itself cannot be read, a step earlier than the failed lookup above,
        // and the result is loopback again.
        var noName = new NetworkAddresses(() => throw new InvalidOperationException("no name"));
        Assert.Equal("http://127.0.0.1:443", SocketHelper.GetLocalSocketAddress(noName));
    }
}
