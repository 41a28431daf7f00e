/*
 * Tests how web pages are opened, closed and listened to through the static WebPresenter, with a
 * fake view host and a recorded launcher, so no browser starts. An embedded page is a view tied to
 * a scene object, and closing either one ends the other. Rig has to be created first, because it
 * hands WebPresenter the engine, host and opener that later calls use. External addresses take a
 * separate path through the opener and never create a view.
 */
using System.Diagnostics;
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class WebPresenterTests
{
    sealed class Rig : IDisposable
    {
        public readonly ToolkitRig Toolkit = new();
        public readonly FakeWebViewHost Host = new();
        public readonly List<string> Opened = new();

        public Rig()
        {
            // The start callback stores the launch arguments and returns true to report success,
            // so an accepted address shows up in Opened without a process being started.
            WebPresenter.Use(Toolkit.Host.Engine, Host, new UrlOpener(start: psi => { Opened.AddRange(psi.ArgumentList); return true; }));
        }

        public void Dispose() => Toolkit.Dispose();
    }

    [Fact]
    public void Absent_options_are_the_defaults()
    {
        using var rig = new Rig();
        var a = WebPresenter.OpenUrl("http://127.0.0.1:5000/help");
        var b = WebPresenter.OpenUrl("http://127.0.0.1:5000/help", new WebPresenterOptions());
        foreach (var v in new[] { a, b })
        {
            Assert.False(v.Options.HideEmbeddedToolbar);
            Assert.False(v.Options.AllowAutoPlay);
            Assert.False(v.Options.FitToNativeScreen);
            Assert.Null(v.Options.BackgroundColor);
            Assert.Null(v.Options.OnMessage);
            // Set even though the caller gave no options, so a view has a close rule from the
            // start.
            Assert.NotNull(v.Options.ShouldClose);
        }
        Assert.False(rig.Host.AutoPlayEnabled);
        // No registry: the second page stacks over the first.
        Assert.Equal(2, rig.Host.Opened.Count);
        Assert.True(a.IsAlive && b.IsAlive);
    }

    [Fact]
    public void Options_reach_the_view_and_auto_play_stays_on()
    {
        using var rig = new Rig();
        var v = WebPresenter.OpenUrl("http://127.0.0.1:5000/call", new WebPresenterOptions
        {
            HideEmbeddedToolbar = true, AllowAutoPlay = true, FitToNativeScreen = true,
            BackgroundColor = new Color(0, 0, 0, 1), GrantMediaCapture = true,
        });
        Assert.True(v.Options.HideEmbeddedToolbar && v.Options.AllowAutoPlay && v.Options.FitToNativeScreen && v.Options.GrantMediaCapture);
        // Colour channels from 0 to 1 become bytes, so an alpha of 1 turns into 255.
        Assert.Equal(new WebColor(0, 0, 0, 255), v.Options.BackgroundColor);
        // The second page does not ask for auto-play, yet the flag stays on: it belongs to the
        // host, and a later page does not switch it off.
        WebPresenter.OpenUrl("http://127.0.0.1:5000/help");
        Assert.True(rig.Host.AutoPlayEnabled);
    }

    [Fact]
    public void Close_request_destroys_the_view_object_and_a_later_close_does_nothing()
    {
        using var rig = new Rig();
        var view = (FakeWebView)WebPresenter.OpenUrl("http://127.0.0.1:5000/feature");
        // Fetched while the view is open, since ObjectOf returns null once it has closed.
        var owner = WebPresenter.ObjectOf(view)!;
        Assert.True(owner.IsAlive);
        view.AskToClose();
        Assert.False(view.IsAlive);
        Assert.False(owner.IsAlive);
        Assert.Null(WebPresenter.ObjectOf(view));
        // Closing a closed view, or null, is allowed and does nothing.
        WebPresenter.Close(view);
        WebPresenter.Close(null);

        var other = WebPresenter.OpenUrl("http://127.0.0.1:5000/terms");
        var otherOwner = WebPresenter.ObjectOf(other)!;
        WebPresenter.Close(other);
        Assert.False(other.IsAlive);
        Assert.False(otherOwner.IsAlive);
    }

    [Fact]
    public void Destroying_the_object_closes_the_view()
    {
        using var rig = new Rig();
        var view = WebPresenter.OpenUrl("http://127.0.0.1:5000/feature");
        // The reverse direction: the scene object goes first and takes the view with it.
        WebPresenter.ObjectOf(view)!.DestroyNow();
        Assert.False(view.IsAlive);
    }

    [Fact]
    public void Page_messages_reach_the_callback_only_from_the_opened_origin()
    {
        using var rig = new Rig();
        var seen = new List<(WebView, string)>();
        var view = (FakeWebView)WebPresenter.OpenUrl("http://127.0.0.1:5000/call?room=1",
            new WebPresenterOptions { OnMessage = (v, m) => seen.Add((v, m.Path)) });
        view.SendMessage("hangup");
        // The callback gets the bare path: the scheme and the query are stripped, leaving
        // "open-mic-settings".
        view.SendMessage("tavu://open-mic-settings?x=1");
        // An origin is scheme, host and port together, so another port or https instead of http is
        // enough for the message to be dropped.
        view.SendMessage("hangup", from: new PageOrigin("http", "127.0.0.1", 5001));
        view.SendMessage("hangup", from: new PageOrigin("https", "127.0.0.1", 5000));
        Assert.Equal([(view, "hangup"), (view, "open-mic-settings")], seen);

        // A page opened without a callback drops its messages, and they do not reach the other
        // page's callback either.
        var silent = (FakeWebView)WebPresenter.OpenUrl("http://127.0.0.1:5000/help");
        silent.SendMessage("hangup");
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The scheme decides: http, https and mailto pass, while other schemes and texts without one
    /// return false and launch nothing.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1/terms", true)]
    [InlineData("http://127.0.0.1:8080/a?b=c d", true)]
    [InlineData("mailto:help@tavu.local", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("tavu://open", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OpenUrlExternal_accepts_web_and_mail_addresses_only(string url, bool opened)
    {
        using var rig = new Rig();
        Assert.Equal(opened, WebPresenter.OpenUrlExternal(url));
        // Opened counts launch arguments, not launches, so 1 also shows that the address
        // containing a space was passed as a single argument.
        Assert.Equal(opened ? 1 : 0, rig.Opened.Count);
        Assert.Empty(rig.Host.Opened);
    }
}
