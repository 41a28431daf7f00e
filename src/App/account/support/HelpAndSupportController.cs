// Help and support: how to reach the service's support by e-mail, on Instagram and through the FAQ on its website.
// Sends nothing to the backend.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Account.ProfileStackLayout;

namespace Tavu.App.Account;

/// <summary>
/// Shows the contact routes as tappable rows and a card, with addresses and handle taken from the
/// app settings. SetupUI stacks header, two contact rows, FAQ card and footer in one column. Each
/// tap runs a small handler that passes a URL to WebPresenter: mail and Instagram go through
/// OpenUrlExternal, the FAQ through OpenUrl. The screen keeps no state of its own.
/// </summary>
public class HelpAndSupportController : BlurredBackgroundViewController
{
    public HelpAndSupportController() { Title = "Help & Support"; }

    /// <summary>
    /// Looked up on each access, so a tap uses the settings current at that moment, while the row
    /// texts stay as they were when SetupUI ran.
    /// </summary>
    static AppSettings Settings => AppServices.Current.Settings;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "help-support-screen";
        var column = BuildColumn(this);
        column.Add(CreateHeader());
        column.Add(ProfileController.Standalone("email-support-row", "Images/email2", Color.White, Settings.SupportEmail, "Email Support", OnEmailSupportClicked));
        column.Add(ProfileController.Standalone("instagram-row", "Images/instagram", Color.White, Settings.InstagramHandle, "DM on Instagram", OnInstagramClicked));
        column.Add(CreateFAQSection());
        column.Add(Text("help-footer", "Typical response time: 24-48 hours", UITextStyle.Caption));
    }

    Element CreateHeader()
    {
        var header = new Element("help-header");
        var circle = new Element("help-icon-circle");
        circle.Add(new Element("help-icon") { PickingMode = PickingMode.Ignore });
        header.Add(circle);
        header.Add(Text("help-title", "How can we help?", UITextStyle.ButtonLabel1));
        header.Add(Text("help-text", "Our team is available to assist\nyou with any questions or issues.", UITextStyle.Caption));
        return header;
    }

    Element CreateFAQSection()
    {
        var card = new Element("faq-card");
        var heading = new Element("faq-heading") { PickingMode = PickingMode.Ignore };
        // The card's children ignore picking, so a tap on the icon or text targets the card, which
        // carries the only click callback.
        var tile = new Element("faq-tile") { PickingMode = PickingMode.Ignore };
        tile.Add(new Element("faq-icon") { PickingMode = PickingMode.Ignore });
        heading.Add(tile);
        var title = Text("faq-title", "Common Questions", UITextStyle.ButtonLabel2Bold);
        title.PickingMode = PickingMode.Ignore;
        heading.Add(title);
        card.Add(heading);
        var text = Text("faq-text", "Check our FAQ section in the website for quick answers to common questions about account management, billing, and troubleshooting.", UITextStyle.Caption);
        text.PickingMode = PickingMode.Ignore;
        card.Add(text);
        card.RegisterCallback<ClickEvent>(_ => OnFAQClicked());
        return card;
    }

    /// <summary>
    /// The setting is appended unescaped and also shown as the row's text, so it must be a bare
    /// address.
    /// </summary>
    void OnEmailSupportClicked() => WebPresenter.OpenUrlExternal("mailto:" + Settings.SupportEmail);

    /// <summary>
    /// The handle shown in the row and the URL opened here are separate settings, so change them
    /// together.
    /// </summary>
    void OnInstagramClicked() => WebPresenter.OpenUrlExternal(Settings.InstagramProfileUrl);

    void OnFAQClicked() => WebPresenter.OpenUrl(Settings.HomePageUrl);
}
