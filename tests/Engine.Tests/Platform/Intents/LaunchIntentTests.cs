/*
 * Tests how command-line arguments become a launch link and a notification intent.
 * LaunchArguments.Parse turns the arguments into a Url and an Intent, either of which may be null.
 * LaunchIntents starts from one such result and takes later ones through Receive, as when a second
 * start hands over its arguments. TakeUnhandled gives out an intent once, while LinkActivated
 * reports links that come after construction.
 */
using Tavu.Engine.Platform.Intents;

namespace Tavu.Engine.Tests.Platform.Intents;

public class LaunchIntentTests
{
    const string Data = """{"action":"open_moment","payload":""}""";

    /// <summary>
    /// The data may follow the switch as its own argument or after an equals sign, and a switch
    /// with no value gives no intent. The tavu scheme matches in any letter case and the link keeps
    /// its spelling. The http value of --backend and the https address are not taken as links.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--notification-data", Data }, Data, null)]
    [InlineData(new[] { "--notification-data=" + Data, "--headless" }, Data, null)]
    [InlineData(new[] { "tavu://open_moment" }, null, "tavu://open_moment")]
    [InlineData(new[] { "--backend", "http://127.0.0.1:5000", "TAVU://open_moment://x" }, null, "TAVU://open_moment://x")]
    [InlineData(new[] { "--notification-data" }, null, null)]
    [InlineData(new[] { "https://tavu.test/open_moment" }, null, null)]
    public void Command_lines_give_the_intent_and_the_link(string[] args, string? data, string? url)
    {
        var parsed = LaunchArguments.Parse(args);
        Assert.Equal(url, parsed.Url);
        if (data is null) { Assert.Null(parsed.Intent); return; }
        Assert.Equal("TAVU_NOTIFICATION_CLICK", parsed.Intent!.Action);
        Assert.Equal(data, parsed.Intent.GetStringExtra("data"));
        // An extra that is not there reads as an empty string, not null.
        Assert.Equal("", parsed.Intent.GetStringExtra("other"));
    }

    [Fact]
    public void A_notification_tap_is_handled_once_and_a_new_one_replaces_it()
    {
        var intents = new LaunchIntents(LaunchArguments.Parse(["--notification-data", Data]));
        var first = intents.TakeUnhandled(LaunchIntent.NotificationClickAction);
        Assert.NotNull(first);
        Assert.True(first.IsHandled);
        Assert.Null(intents.TakeUnhandled(LaunchIntent.NotificationClickAction));
        // Taking the intent marks it as handled but leaves the same object in Current.
        Assert.Same(first, intents.Current);

        // A new intent arrives unhandled, so it can be taken once although the one before it was
        // used up.
        intents.Receive(LaunchArguments.Parse(["--notification-data", """{"action":"open_messenger"}"""]));
        Assert.Contains("open_messenger", intents.TakeUnhandled(LaunchIntent.NotificationClickAction)!.GetStringExtra("data"));
        Assert.Null(intents.TakeUnhandled(LaunchIntent.NotificationClickAction));
    }

    [Fact]
    public void Links_set_the_launch_url_and_only_later_ones_raise_the_event()
    {
        var seen = new List<string>();
        var intents = new LaunchIntents(LaunchArguments.Parse(["tavu://open_moment"]));
        // The first link came in through the constructor, before anyone could subscribe, so
        // LaunchUrl is the way to read it.
        intents.LinkActivated += seen.Add;
        Assert.Equal("tavu://open_moment", intents.LaunchUrl);
        // Arguments without a link raise no event, which is why seen ends with a single entry.
        intents.Receive(LaunchArguments.Parse(["--headless"]));
        intents.Receive(LaunchArguments.Parse(["tavu://other"]));
        Assert.Equal(["tavu://other"], seen);
        Assert.Equal("tavu://other", intents.LaunchUrl);
        Assert.Equal("", new LaunchIntents().LaunchUrl);
        Assert.Null(new LaunchIntents().TakeUnhandled(LaunchIntent.NotificationClickAction));
    }
}
