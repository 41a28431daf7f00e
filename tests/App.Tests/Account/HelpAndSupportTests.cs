/*
 * Checks the Help & Support screen through a ProfileRig, which signs up an account and records
 * what leaves the app. Each test opens the profile and pushes the screen from its row. Mail and
 * Instagram taps are read back from the rig's list of externally opened addresses, while the FAQ
 * tap is read from its fake web view host. One test runs on the default contacts, the other on
 * configured ones.
 */
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Account;

public class HelpAndSupportTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void The_contacts_open_mail_instagram_and_the_faq_without_a_request_of_their_own()
    {
        using var rig = new ProfileRig(backend);
        rig.Open();
        rig.Push<HelpAndSupportController>("help-support-row");
        using var server = new HoldingServer(_ => Reply.Code(500));
        // Switched only once the screen is open, so requests from sign-up and the profile stay out
        // of server.Requests and whatever the taps send through HTTPRequest is counted.
        HTTPRequest.BaseURL = server.BaseUrl;
        var s = rig.App.Services.Settings;

        Assert.Equal("Help & Support", rig.Top.Title);
        Assert.Equal("How can we help?", rig.Text("help-title"));
        Assert.Equal("Our team is available to assist\nyou with any questions or issues.", rig.Text("help-text"));
        Assert.Equal((AppSettings.DefaultSupportEmail, "Email Support"), rig.Row("email-support-row"));
        Assert.Equal((AppSettings.DefaultInstagramHandle, "DM on Instagram"), rig.Row("instagram-row"));
        Assert.Equal("Common Questions", rig.Text("faq-title"));
        Assert.Equal("Typical response time: 24-48 hours", rig.Text("help-footer"));

        rig.Tap("email-support-row");
        rig.Tap("instagram-row");
        rig.Tap("faq-text");
        Assert.Equal(["mailto:" + AppSettings.DefaultSupportEmail, s.InstagramProfileUrl], rig.External);
        Assert.Equal(s.HomePageUrl, Assert.Single(rig.WebHost.Opened).Url);
        Assert.Equal("Help & Support", rig.Top.Title);
        // A request started by a tap gets five frames to go out before the list is checked for
        // emptiness.
        rig.App.Host.RunFrames(5);
        Assert.Empty(server.Requests);

        using var http = new HttpClient();
        var home = rig.App.Await(http.GetStringAsync(s.HomePageUrl));
        Assert.Contains("id=\"faq\"", home);
        Assert.Equal(200, rig.PageStatus(s.InstagramProfileUrl));
    }

    [Fact]
    public void Configured_contacts_replace_the_local_ones()
    {
        using var rig = new ProfileRig(backend, st =>
        {
            st.SupportEmail = "help@example.test";
            st.InstagramHandle = "@example";
            st.InstagramProfileUrl = "https://social.example.test/example";
        });
        rig.Open();
        rig.Push<HelpAndSupportController>("help-support-row");
        Assert.Equal(("help@example.test", "Email Support"), rig.Row("email-support-row"));
        Assert.Equal(("@example", "DM on Instagram"), rig.Row("instagram-row"));
        rig.Tap("instagram-row");
        Assert.Equal(["https://social.example.test/example"], rig.External);
    }
}
