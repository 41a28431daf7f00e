// The thread's messages in one virtualised list bound to the store: rows drawn by type and sender, older pages
// put on top without moving what is in view, new messages followed to the end, and the paging check at the top.
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Chat;

public partial class MessengerController
{
    /// <summary>
    /// The elements of one row, looked up once and kept in the row's UserData, so that binding a
    /// reused row needs no new queries.
    /// </summary>
    public sealed class MessageElementRefs
    {
        public Label? messageContent;
        public Element? messageContentContainer;
        public Element? messageContainer;
        public Element? characterAvatar;
        public Element? messageImageContainer;
        /// <summary>
        /// Kept because a handler can be unregistered only through the same reference it was
        /// registered with.
        /// </summary>
        public EventCallback<PointerDownEvent>? imageClickHandler;
    }

    public ListView? messageListView;
    public ScrollView? scrollView;
    public bool isFetching;
    Routine? _scrollToBottomRoutine;
    bool _scrollToBottomScheduled;
    float scrollHeight, scrollOffset;
    // The item count the list view was last told about, so a store change can be passed on as an insert.
    int _shownCount;
    /// <summary>
    /// Guards against a second paging handler when an existing screen is opened again.
    /// </summary>
    bool _pagingSubscribed;

    static readonly Color HumanBubble = new(231 / 255f, 198 / 255f, 1, 0.2f);
    static readonly Color BotBubble = new(1, 1, 1, 0.2f);
    static readonly Color AdminText = new(1, 1, 1, 0.6f);

    /// <summary>
    /// Takes the list from a newly built screen and resets what was remembered about the previous
    /// one.
    /// </summary>
    void BindList(Element screen)
    {
        messageListView = screen.Q<ListView>("message-list-view");
        scrollView = messageListView?.ScrollView;
        if (scrollView is not null) scrollView.VerticalScrollerVisibility = ScrollerVisibility.Hidden;
        _pagingSubscribed = false;
        _shownCount = 0;
    }

    void SetRowFactory()
    {
        if (messageListView is not { } list) return;
        // Instantiating a layout gives a wrapper element; the row itself is its first child.
        list.MakeItem = () => (messageAsset ?? throw new InvalidOperationException($"layout '{MessageRowLayout}' is missing"))
            .Instantiate(UISystem.Of(Engine).Factories).Children[0];
        list.BindItem = (row, i) =>
        {
            var messages = Store.Messages;
            // The cast turns a negative index into a huge number, so one comparison rejects both
            // ends: -1 becomes 4294967295. An index the store no longer has leaves the row as it
            // is.
            if ((uint)i < (uint)messages.Count) BindMessage(row, messages[i]);
        };
    }

    /// <summary>
    /// Called at the end of ShowMessengerScreen, once the first page has been awaited, so scrolling
    /// before that point asks for no older page.
    /// </summary>
    void SubscribePaging()
    {
        if (_pagingSubscribed || scrollView is null) return;
        _pagingSubscribed = true;
        scrollView.VerticalScroller.ValueChanged += value => { _ = OptimisticallyFetchPreviousPageIfNecessary(); };
    }

    /// <summary>
    /// The scroll routine is stopped before the references go, because it writes to the scroll view
    /// on each frame.
    /// </summary>
    void ForgetListAndComposer()
    {
        StopRoutine(_scrollToBottomRoutine);
        _scrollToBottomRoutine = null;
        _scrollToBottomScheduled = false;
        messageListView = null;
        scrollView = null;
        isFetching = false;
        _pagingSubscribed = false;
        ForgetComposer();
    }

    /// <summary>
    /// Returns the cached elements, or finds and stores them on the row's first bind. An element
    /// missing from the layout stays null, and BindMessage skips it.
    /// </summary>
    public MessageElementRefs GetOrCacheMessageRefs(Element row)
    {
        if (row.UserData is MessageElementRefs known) return known;
        var refs = new MessageElementRefs
        {
            messageContent = row.Q<Label>("message-content"),
            messageContentContainer = row.Q("message-content-container"),
            messageContainer = row.Name == "messenger-message-container" ? row : row.Q("messenger-message-container"),
            characterAvatar = row.Q("message-character-avatar"),
            messageImageContainer = row.Q("message-image-container"),
        };
        row.UserData = refs;
        return refs;
    }

    /// <summary>
    /// Fills a row from a message. Rows are reused, so whatever one kind of message changes has to
    /// be set back by the others: after an admin line in italics, a normal message must set the
    /// font style again.
    /// </summary>
    public void BindMessage(Element row, Message message)
    {
        var r = GetOrCacheMessageRefs(row);
        if (r.messageContent is { } text) text.Text = message.Content ?? "";
        row.Style.PaddingBottom = message.IsLastMessageInGroup ? 16 : 4;
        var bubble = r.messageContentContainer;
        var avatar = r.characterAvatar;
        var picture = r.messageImageContainer;

        // Admin lines are centred, without avatar, picture or bubble colour, and return before the
        // sender is looked at.
        if (message.MessageType == MessageType.ADMIN_MESSAGE)
        {
            if (avatar is not null) avatar.Style.Display = DisplayStyle.None;
            HidePicture(r);
            row.Style.JustifyContent = Justify.Center;
            if (bubble is not null)
            {
                bubble.Style.Display = DisplayStyle.Flex;
                bubble.Style.BackgroundColor = Color.Clear;
                bubble.Style.PaddingLeft = bubble.Style.PaddingRight = 0;
            }
            if (r.messageContent is { } admin)
            {
                admin.Style.FontStyle = FontStyle.Italic;
                admin.Style.TextAlign = TextAnchor.MiddleCenter;
                admin.Style.Color = AdminText;
            }
            return;
        }

        // Undoes the italic, centred and dimmed text that an admin message may have left on this
        // row.
        if (r.messageContent is { } label)
        {
            label.Style.FontStyle = FontStyle.Normal;
            label.Style.TextAlign = TextAnchor.UpperLeft;
            label.Style.Color = new Color(1, 1, 1, 1);
        }
        if (bubble is not null) bubble.Style.PaddingLeft = bubble.Style.PaddingRight = 8;

        if (message.SenderType == SenderType.HUMAN)
        {
            row.Style.JustifyContent = Justify.FlexEnd;
            if (avatar is not null) avatar.Style.Display = DisplayStyle.None;
            if (bubble is not null) bubble.Style.BackgroundColor = HumanBubble;
        }
        else
        {
            if (avatar is not null) avatar.Style.Display = DisplayStyle.Flex;
            row.Style.JustifyContent = Justify.FlexStart;
            if (bubble is not null) bubble.Style.BackgroundColor = BotBubble;
            if (avatar is not null)
            {
                // The avatar shows only beside the last message of a group. The others set its
                // opacity to 0 instead of hiding it, so it keeps its space and the bubbles stay
                // aligned.
                if (message.IsLastMessageInGroup)
                {
                    avatar.Style.Opacity = 1;
                    var url = CharacterManager.Instance?.GetActiveCharacterProfileImageUrl() ?? "";
                    _ = ImageCache.LoadImage(url, avatar, 0, useLowResolution: true);
                }
                else avatar.Style.Opacity = 0;
            }
        }

        // A picture row needs the image type, a readable address and a picture element; if one is
        // missing, the bubble is shown instead.
        if (message.MessageType == MessageType.IMAGE && message.ReadRenderInfo() is { ImageUrl: { Length: > 0 } imageUrl } && picture is not null)
        {
            if (bubble is not null) bubble.Style.Display = DisplayStyle.None;
            picture.Style.Display = DisplayStyle.Flex;
            // Cleared before loading, so a reused row does not show the previous message's picture
            // while the new one is on its way.
            picture.Style.BackgroundImage = BackgroundImage.None;
            _ = ImageCache.LoadImage(imageUrl, picture, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false);
            picture.PickingMode = PickingMode.Position;
            // Without this, a tap on a reused row would also open the picture it showed before.
            if (r.imageClickHandler is not null) picture.UnregisterCallback(r.imageClickHandler);
            // Only a bot's picture with a mid passes it on; with null, OpenImageViewer sets no
            // report context.
            string? mid = message.SenderType == SenderType.BOT && !string.IsNullOrEmpty(message.Mid) ? message.Mid : null;
            r.imageClickHandler = _ => OpenImageViewer(imageUrl, picture, mid);
            picture.RegisterCallback(r.imageClickHandler);
            return;
        }
        // Any other row, and a picture message without a readable address, shows the bubble; a reused row drops
        // the picture and tap of the message it showed before.
        HidePicture(r);
        if (bubble is not null) bubble.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>
    /// Hides the picture and removes its tap handler; clearing the reference keeps a later bind
    /// from unregistering it twice.
    /// </summary>
    static void HidePicture(MessageElementRefs r)
    {
        if (r.messageImageContainer is not { } picture) return;
        picture.Style.Display = DisplayStyle.None;
        if (r.imageClickHandler is not null) picture.UnregisterCallback(r.imageClickHandler);
        r.imageClickHandler = null;
    }

    /// <summary>
    /// Brings the list up to date with a change in the store, choosing an insert over a full
    /// rebuild where it can. Without a built list it returns, and the messages wait in the store.
    /// </summary>
    public void OnMessagesUpdate(UpdateReason reason)
    {
        if (messageListView is not { } list) return;
        var messages = Store.Messages;
        switch (reason)
        {
            case UpdateReason.InitialLoad:
                ShowAll(list, messages);
                // The work is put off by 500 ms. The suggested replies are read from the store
                // when it runs, so they match the newest message at that moment.
                list.Schedule.Execute(() =>
                {
                    ScrollToBottom(false);
                    UpdateSuggestedResponses();
                }).StartingIn(500);
                break;
            case UpdateReason.FetchPreviousMessages:
            {
                var sv = list.ScrollView;
                // Offset and content height are read before the insert, since both are needed to
                // work out how far the older rows push the view down.
                var offset = sv.ScrollOffset;
                float height = sv.ContentHeight;
                // The older page went in at the top: only its rows are measured.
                if (ReferenceEquals(list.ItemsSource, messages) && messages.Count >= _shownCount) list.ItemsInserted(0, messages.Count - _shownCount);
                else ShowAll(list, messages);
                _shownCount = messages.Count;
                list.Schedule.Execute(() =>
                {
                    // Moves the offset by the height added on top. Content growing from 2000 to
                    // 2600 with an offset of 5 gives 605, so the same messages stay in view.
                    sv.ScrollOffset = new(offset.X, sv.ContentHeight - height + offset.Y);
                    // Cleared after the offset has moved, so a scroll event raised by that move
                    // cannot start another fetch.
                    isFetching = false;
                }).StartingIn(1);
                break;
            }
            case UpdateReason.NewMessage:
                // An insert is right only if the list is bound to this same collection and exactly
                // one message was added: with 20 shown and 21 stored, one row goes in at index 20.
                // Otherwise everything is shown anew.
                if (ReferenceEquals(list.ItemsSource, messages) && messages.Count == _shownCount + 1) list.ItemsInserted(_shownCount, 1);
                else ShowAll(list, messages);
                _shownCount = messages.Count;
                list.Schedule.Execute(() =>
                {
                    ScrollToBottom(true);
                    UpdateSuggestedResponses();
                }).StartingIn(10);
                break;
        }
    }

    void ShowAll(ListView list, List<Message> messages)
    {
        // The same collection may have changed in place, so the list is told to rebuild rather
        // than given a source it already has.
        if (ReferenceEquals(list.ItemsSource, messages)) list.Rebuild();
        else list.ItemsSource = messages;
        _shownCount = messages.Count;
    }

    /// <summary>
    /// Runs on each change of the vertical scroller and asks for an older page once the view is
    /// within 10 units of the top. A negative offset does not count.
    /// </summary>
    public async Task OptimisticallyFetchPreviousPageIfNecessary()
    {
        if (isFetching || scrollView is not { } sv) return;
        scrollOffset = sv.ScrollOffset.Y;
        scrollHeight = sv.ContentHeight;
        if (scrollOffset >= 0 && scrollOffset <= 10 && Store.hasMore)
        {
            // Set before the await so that further scroll events during the fetch return at once.
            // OnMessagesUpdate clears it after the older rows are in place.
            isFetching = true;
            await Store.FetchPreviousMessages();
        }
    }

    /// <summary>
    /// Compares the distance to the end with the threshold: content 1000, viewport 600 and offset
    /// 380 leave 20, which is near for a threshold of 24. Content shorter than the viewport counts
    /// as near.
    /// </summary>
    public bool IsNearBottom(float threshold)
    {
        if (scrollView is not { } sv) return false;
        float max = Math.Max(0, sv.ContentHeight - sv.ViewportHeight);
        return max - sv.ScrollOffset.Y <= threshold;
    }

    /// <summary>
    /// Several calls before the scheduled one runs become a single scroll, and the first call
    /// decides whether it is animated. The delay lets a margin just written take effect first.
    /// </summary>
    public void ScheduleScrollToBottom(bool animated)
    {
        if (_scrollToBottomScheduled || messageListView is not { } list) return;
        _scrollToBottomScheduled = true;
        list.Schedule.Execute(() =>
        {
            _scrollToBottomScheduled = false;
            ScrollToBottom(animated);
        }).StartingIn(1);
    }

    public void ScrollToBottom(bool? animated = null)
    {
        if (messageListView is not { } list || scrollView is null) return;
        // A routine still running would overwrite the new position on the next frame.
        StopRoutine(_scrollToBottomRoutine);
        _scrollToBottomRoutine = null;
        // Both null and false jump straight to the last item; only true starts the smooth scroll.
        if (animated != true)
        {
            if (list.Count > 0) list.ScrollToItem(list.Count - 1);
            return;
        }
        _scrollToBottomRoutine = StartRoutine(SmoothScrollToBottomRoutine(0.25f));
    }

    /// <summary>
    /// Eases the offset to the end over the given seconds. The target is worked out once at the
    /// start, so content added later does not move it.
    /// </summary>
    System.Collections.IEnumerator SmoothScrollToBottomRoutine(float duration)
    {
        var sv = scrollView!;
        var start = sv.ScrollOffset;
        var target = new System.Numerics.Vector2(start.X, Math.Max(0, sv.ContentHeight - sv.ViewportHeight));
        float elapsed = 0;
        while (true)
        {
            // Checked at the start of the frame after the time is used up, so the list ends
            // exactly on the target and the routine's field is cleared.
            if (elapsed >= duration)
            {
                sv.ScrollOffset = target;
                _scrollToBottomRoutine = null;
                yield break;
            }
            elapsed += (float)Engine.Clock.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / duration, 0, 1);
            // Starts and ends slowly: at a quarter of the time, 3 × 0.0625 - 2 × 0.015625 gives
            // about 0.16 of the way, and at half the time exactly 0.5.
            float e = 3 * t * t - 2 * t * t * t;
            sv.ScrollOffset = start + (target - start) * e;
            yield return null;
        }
    }
}
