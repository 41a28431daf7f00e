// One card of the feed: author, relative time, caption, one or two photos by the moment's type, reply
// suggestions, the reply field and the Like, Call and Message buttons. Cards are recycled for other moments as
// the list scrolls, so every binding fills the whole card, and a fill that finishes after its card was bound
// to another moment changes nothing.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class MomentsController
{
    public const string LikedImage = "Images/solid_love_5";
    public const string LoveImage = "Images/love";
    public const float PhotoWidth = 300;
    /// <summary>
    /// Background colour that marks a liked moment when the liked picture cannot be loaded.
    /// </summary>
    static readonly Color LikedFallback = new(1, 0.84f, 1, 1);

    /// <summary>Binds a card to a moment: its buttons at once, then its texts and pictures, then the rest.</summary>
    internal Task BindCard(Element card, Moment moment)
    {
        BindButtons(card, moment);
        return UpdateFeedItem(card, moment);
    }

    /// <summary>
    /// Runs when the list needs a new card, not when it reuses one, so the scroll handlers are
    /// attached here once and do not pile up with each binding. Without a layout the card is a bare
    /// element, and the binding code skips the parts it cannot find.
    /// </summary>
    internal Element MakeCard()
    {
        var card = feedItemAsset?.Instantiate() ?? new Element();
        card.AddClass("feed-item");
        if (card.Q<ScrollView>("media-container-scroll-view") is { } media) AddDragScrolling(card, media);
        if (card.Q<ScrollView>("suggested-responses-scroll") is { } strip) HorizontalScrollMaker.AddHorizontalScroll(strip);
        return card;
    }

    void BindButtons(Element card, Moment moment)
    {
        // Must be set before the fill starts: UpdateFeedItem compares it with its own moment after
        // waiting for the pictures. The list sets it to null when it unbinds the card.
        card.UserData = moment;
        Rebind(card.Q<Button>("call-button"), () =>
        {
            if (_hiding) return;
            HideMomentsScreen();
            gamePlay?.InitiateCall("from_moments_button");
        });
        Rebind(card.Q<Button>("message-button"), () =>
        {
            // With an empty field the click returns before hiding, so the feed stays open.
            // Otherwise hiding sets _hiding, and a second click sends nothing.
            if (_hiding || card.Q<TextField>("composer-field") is not { } field || string.IsNullOrEmpty(field.Value)) return;
            HideMomentsScreen();
            OpenChat(field.Value, "moment_message_button", moment);
        });
        Rebind(card.Q<Button>("view-more-button"), () =>
        {
            // The flag lives on the moment, not on the card, so the photo stays revealed when the
            // moment is later bound to another card. Refreshing the list runs the binding again,
            // which reads the flag.
            moment.IsRevealablePhotoExpanded = true;
            feedListView?.RefreshItems();
        });
        Rebind(card.Q<Button>("love-button"), () => ToggleLoveMoment(card, moment));
    }

    // Each binding replaces the button's previous action.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Button, Action> _actions = new();

    /// <summary>
    /// Without removing the old action, a click on a recycled card would also act for the moments
    /// it showed before. The weak table remembers that action without keeping discarded buttons
    /// alive.
    /// </summary>
    void Rebind(Button? button, Action action)
    {
        if (button is null) return;
        if (_actions.TryGetValue(button, out var old)) button.Clicked -= old;
        _actions.AddOrUpdate(button, action);
        button.Clicked += action;
    }

    void OpenChat(string text, string entryPoint, Moment moment) =>
        gamePlay?.OpenMessengerScreen(text, null, entryPoint, moment.Id.ToString(CultureInfo.InvariantCulture), null, null)
            .Forget("[Moments] opening the chat");

    static void SetText(Element card, string name, string text)
    {
        if (card.Q<Label>(name) is { } label) label.Text = text;
    }

    static void Show(Element? e, bool shown)
    {
        if (e is not null) e.Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
    }

    /// <summary>Empties a photo slot, so a recycled card shows nothing of its previous moment there.</summary>
    static void ClearSlot(Element slot)
    {
        // Earlier loads are superseded before the picture is cleared, so that a late one does not
        // fill the slot again.
        ImageCache.SupersedeLoads(slot);
        slot.Style.BackgroundImage = BackgroundImage.None;
    }

    /// <summary>
    /// Texts, slot clearing and the start of the loads run synchronously within the binding call.
    /// Suggestions and the like state follow once the pictures have loaded or failed.
    /// </summary>
    async Task UpdateFeedItem(Element card, Moment m)
    {
        SetText(card, "user-name", m.AuthorName);
        SetText(card, "post-time", GetTimeAgo(m.DisplayLocalTime, Engine.Clock.LocalNow()));
        SetText(card, "post-caption", m.Caption);
        Show(card.Q("view-more-button"), m.Type == MomentType.RevealablePhoto && !m.IsRevealablePhotoExpanded);

        var loads = new List<Task>();
        if (card.Q("profile-image") is { } profile) loads.Add(ImageCache.LoadImage(m.AuthorProfileUrl, profile));
        bool exclusive = m.Type == MomentType.ExclusivePhotos;
        if (card.Q("media-container-1") is { } first)
        {
            if (m.MediaUrls.Count >= 1)
            {
                ClearSlot(first);
                // An exclusive moment loads the teaser here in place of its own photo, but still
                // needs at least one address to show anything.
                loads.Add(ImageCache.LoadImage(exclusive ? EXCLUSIVE_PHOTO_URL : m.MediaUrls[0], first, PhotoWidth));
            }
            else ClearSlot(first);
        }
        if (card.Q("media-container-2") is { } second)
        {
            bool twoOrMore = m.MediaUrls.Count >= 2;
            // Decides whether the second slot shows the moment's own photo. A revealable moment
            // with two addresses gives false until it is expanded, so the slot is hidden and the
            // view-more button shows; after the click it gives true. An exclusive moment with two
            // addresses shows the teaser again, and other types leave the slot hidden.
            bool real = twoOrMore && (m.Type == MomentType.CarouselPhotos || (m.Type == MomentType.RevealablePhoto && m.IsRevealablePhotoExpanded));
            bool teaser = twoOrMore && exclusive;
            Show(second, real || teaser);
            ClearSlot(second);
            if (real || teaser) loads.Add(ImageCache.LoadImage(teaser ? EXCLUSIVE_PHOTO_URL : m.MediaUrls[1], second, PhotoWidth));
        }
        // Waits for all loads, even if one fails. A failure is only logged, so the card still gets
        // its suggestions and like state.
        try { await Task.WhenAll(loads); }
        catch (Exception e) { DevLog.Warn("[Moments] a card picture failed: " + e.Message); }
        // During the wait the card may have been unbound or given to another moment, whose own
        // fill is then responsible for the rest.
        if (!ReferenceEquals(card.UserData, m)) return;
        UpdateSuggestedResponses(card, m);
        UpdateLoveButtonState(card, MomentsLikeStatus.IsLovedMoment(m.Id));
    }

    void UpdateSuggestedResponses(Element card, Moment m)
    {
        var content = card.Q("suggested-responses-content");
        // Buttons of the previous moment go first, even when this one has no suggestions and the
        // container is about to be hidden.
        content?.Clear();
        var container = card.Q("suggested-responses-container");
        if (m.SuggestedMessages.Count == 0 || content is null)
        {
            Show(container, false);
            return;
        }
        Show(container, true);
        for (int i = 0; i < m.SuggestedMessages.Count; i++)
        {
            // Declared inside the loop so that each button's action keeps its own text.
            var text = m.SuggestedMessages[i];
            var button = new Button(() => OnSuggestedResponseClicked(text, m)) { Name = "suggested-response" };
            button.AddClass("suggested-response-button");
            // The label ignores the pointer, so a press on the text reaches the button.
            button.Add(new Label(text) { PickingMode = PickingMode.Ignore });
            if (i == m.SuggestedMessages.Count - 1) button.Style.MarginRight = 16;
            content.Add(button);
        }
    }

    void OnSuggestedResponseClicked(string text, Moment m)
    {
        if (_hiding) return;
        Logger.Instance.LogStr(LoggerEvent.moments_suggested_response_clicked, text);
        HideMomentsScreen();
        OpenChat(text, "moment_suggested_message", m);
    }

    /// <summary>
    /// Flips the stored like state first, then brings the icon in line with it. Only a like sends
    /// an affinity event; taking it back sends none.
    /// </summary>
    void ToggleLoveMoment(Element card, Moment m)
    {
        bool liked = !MomentsLikeStatus.IsLovedMoment(m.Id);
        if (liked) MomentsLikeStatus.AddLovedMomentId(m.Id);
        else MomentsLikeStatus.RemoveLovedMomentId(m.Id);
        Logger.Instance.LogStr(LoggerEvent.moments_love_button_clicked,
            string.Format(CultureInfo.InvariantCulture, liked ? "liked_moment_{0}" : "unliked_moment_{0}", m.Id));
        if (card.Q<Button>("love-button")?.Q(className: "icon") is not { } icon) return;
        MomentsLikeStatus.AnimateLoveButton(this, icon, liked);
        UpdateLoveButtonState(card, liked);
        if (liked) affinityManager?.SendAffinityEvent(AffinityEventName.LikeMoment);
    }

    static void UpdateLoveButtonState(Element card, bool liked)
    {
        if (card.Q<Button>("love-button")?.Q(className: "icon") is not { } icon) return;
        var picture = UINavigationController.LoadImage(liked ? LikedImage : LoveImage);
        if (liked && picture is null)
        {
            icon.Style.BackgroundImage = BackgroundImage.None;
            icon.Style.BackgroundColor = LikedFallback;
        }
        else
        {
            // Clearing the colour matters on recycled cards, where the fallback colour of an
            // earlier liked moment would otherwise remain behind the picture.
            icon.Style.BackgroundImage = picture;
            icon.Style.BackgroundColor = Color.Clear;
        }
        icon.Style.ImageTint = Color.White;
    }

    /// <summary>How long ago a time given as text was, against the device's local time now.</summary>
    public static string GetTimeAgo(string text, DateTimeOffset localNow)
    {
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var when)) return "Invalid time";
        // Compares clock readings: the offset of localNow is dropped. A time in the future gives a
        // negative age, which ends up as "just now" below.
        var age = localNow.DateTime - when;
        static string Units(double n, string unit)
        {
            // Rounds down, so 90 minutes are 1.5 hours and read "1 hour ago"; the plural starts at
            // 2.
            long whole = (long)Math.Floor(n);
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}{2} ago", whole, unit, whole >= 2 ? "s" : "");
        }
        if (age.TotalSeconds < 60) return "just now";
        if (age.TotalMinutes < 60) return Units(age.TotalMinutes, "min");
        if (age.TotalHours < 24) return Units(age.TotalHours, "hour");
        if (age.TotalDays < 30) return Units(age.TotalDays, "day");
        int days = (int)Math.Floor(age.TotalDays);
        // Whole-number division with months of 30 days: 45 days give 1 month and 364 days give 12
        // months. Years work the same way, so 729 days are still 1 year.
        if (age.TotalDays < 365) return Units(days / 30, "month");
        return Units(days / 365, "year");
    }
}
