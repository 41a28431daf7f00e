// The ice-breaker panel of the main screen: the companion's opening line with its picture and two suggested
// first messages in a horizontal strip; a suggestion opens the chat with it as the user's first line and the
// companion's line as context. The fetch that fills the panel is left unstarted: the panel is only hidden (a
// call starts, the companion changes) unless something calls AsyncFetchAndShowIceBreaker.
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

/// <summary>The reply of GET "/api/tavu_app/ice_breakers".</summary>
public sealed class GetIceBreakersResponse
{
    [JsonPropertyName("tavu_message")] public string? TavuMessage { get; set; }
    [JsonPropertyName("suggested_messages")] public List<string>? SuggestedMessages { get; set; }
}

public sealed class IceBreakerManager
{
    public const string Endpoint = "/api/tavu_app/ice_breakers";
    public const string DisplayTimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const int MessageMaxWords = 20, SuggestionMaxWords = 8;

    readonly GamePlay gamePlay;
    readonly Element? iceBreakerContainer;
    readonly Label? iceBreakerTavuMessageText;
    readonly Label? iceBreakerSuggestedMessageText1;
    readonly Label? iceBreakerSuggestedMessageText2;
    readonly ScrollView? iceBreakerSuggestedMessagesScrollView;
    readonly Element? iceBreakersTavuProfile;
    GetIceBreakersResponse? iceBreakerResponse;

    readonly EventCallback<ClickEvent> _onSuggestion1, _onSuggestion2;
    bool _dragging;
    float _dragDistance;
    const float ClickSlop = 5;

    bool _dragged => _dragDistance > ClickSlop;

    public IceBreakerManager(Element root, GamePlay gamePlay)
    {
        this.gamePlay = gamePlay;
        iceBreakerContainer = root.Q("ice-breaker-container");
        iceBreakerTavuMessageText = root.Q<Label>("ice-breaker-tavu-message-text");
        iceBreakerSuggestedMessageText1 = root.Q<Label>("ice-breaker-suggested-message-text-1");
        iceBreakerSuggestedMessageText2 = root.Q<Label>("ice-breaker-suggested-message-text-2");
        iceBreakerSuggestedMessagesScrollView = root.Q<ScrollView>("HorizontalScroll");
        iceBreakersTavuProfile = root.Q("ice-breakers-tavu-profile");

        // A press that dragged the strip is a scroll, not a choice.
        _onSuggestion1 = _ => { if (!_dragged) OnSuggestedMessage1Clicked(); };
        _onSuggestion2 = _ => { if (!_dragged) OnSuggestedMessage2Clicked(); };
        iceBreakerSuggestedMessageText1?.RegisterCallback(_onSuggestion1);
        iceBreakerSuggestedMessageText2?.RegisterCallback(_onSuggestion2);

        if (iceBreakerSuggestedMessagesScrollView is { } strip)
        {
            strip.HorizontalScrollerVisibility = ScrollerVisibility.Auto;
            var bar = strip.HorizontalScroller.Style;
            bar.Visibility = Visibility.Hidden;
            bar.Display = DisplayStyle.None;
            bar.Height = 0;
            // The strip scrolls by its own drag below; the view's own would move it a second time.
            strip.DragSlop = float.PositiveInfinity;
            strip.RegisterCallback<PointerDownEvent>(_ => { _dragging = true; _dragDistance = 0; });
            strip.RegisterCallback<PointerUpEvent>(_ => _dragging = false);
            strip.RegisterCallback<PointerMoveEvent>(e =>
            {
                if (!_dragging || e.PressedButtons == 0) return;
                strip.ScrollOffset = new Vector2(strip.ScrollOffset.X - e.DeltaPosition.X, strip.ScrollOffset.Y);
                _dragDistance += Math.Abs(e.DeltaPosition.X);
                e.StopPropagation();
            });
        }
    }

    /// <summary>The last response shown, or null.</summary>
    public GetIceBreakersResponse? Response => iceBreakerResponse;

    public void Cleanup()
    {
        iceBreakerSuggestedMessageText1?.UnregisterCallback(_onSuggestion1);
        iceBreakerSuggestedMessageText2?.UnregisterCallback(_onSuggestion2);
    }

    /// <summary>Hides and empties the panel.</summary>
    public void DismissIceBreaker()
    {
        if (iceBreakerContainer is not null) iceBreakerContainer.Style.Display = DisplayStyle.None;
        foreach (var label in new[] { iceBreakerTavuMessageText, iceBreakerSuggestedMessageText1, iceBreakerSuggestedMessageText2 })
            if (label is not null) label.Text = "";
        if (iceBreakersTavuProfile is not null) iceBreakersTavuProfile.Style.BackgroundImage = null;
    }

    public void OnSuggestedMessage1Clicked() => StartCallWithMessage(iceBreakerResponse?.SuggestedMessages?.ElementAtOrDefault(0));

    public void OnSuggestedMessage2Clicked() => StartCallWithMessage(iceBreakerResponse?.SuggestedMessages?.ElementAtOrDefault(1));

    /// <summary>Hides the panel and opens the chat, which sends the message as the user's first line.</summary>
    public void StartCallWithMessage(string? message)
    {
        DismissIceBreaker();
        Logger.Instance.LogStr(LoggerEvent.ice_breaker_clicked, null);
        gamePlay.OpenMessengerScreen(message, null, UserMessageEntryPoint.IceBreaker, iceBreakerResponse?.TavuMessage, null, null)
            .Forget("[IceBreaker] open the chat");
    }

    /// <summary>The first maxWords pieces between blanks (empty ones count) and "...", or the text unchanged.</summary>
    public static string CapString(string? text, int maxWords)
    {
        text ??= "";
        var words = text.Split(' ');
        return words.Length > maxWords ? string.Join(' ', words.Take(maxWords)) + "..." : text;
    }

    /// <summary>Fetches the active companion's ice breakers and shows them outside a call. A failed request or an
    /// unreadable reply leaves the panel hidden.</summary>
    public async Task AsyncFetchAndShowIceBreaker()
    {
        DismissIceBreaker();
        var companion = CharacterManager.Instance?.GetActiveCharacterId() ?? 0;
        var (ok, text) = await HTTPRequest.Get(Endpoint, new Dictionary<string, string>
        {
            ["character_id"] = companion.ToString(CultureInfo.InvariantCulture),
        });
        if (!ok || string.IsNullOrEmpty(text)) return;
        try
        {
            iceBreakerResponse = HTTPRequest.ParseResponse<GetIceBreakersResponse>(text);
            if (iceBreakerResponse is not { } response) return;
            if (gamePlay.isSessionActive) return;
            if (iceBreakerContainer is not null) iceBreakerContainer.Style.Display = DisplayStyle.Flex;
            var suggestions = response.SuggestedMessages ?? [];
            SetText(iceBreakerTavuMessageText, CapString(response.TavuMessage, MessageMaxWords));
            SetText(iceBreakerSuggestedMessageText1, CapString(suggestions[0], SuggestionMaxWords));
            SetText(iceBreakerSuggestedMessageText2, CapString(suggestions[1], SuggestionMaxWords));
            if (iceBreakersTavuProfile is not null && CharacterManager.Instance?.GetActiveCharacterProfileImageUrl() is { Length: > 0 } url)
                await ImageCache.LoadImage(url, iceBreakersTavuProfile, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false);
            var clock = gamePlay.Engine.Clock;
            LocalStorage.Instance.SetString(LSKey.IceBreakerDisplayTime, clock.LocalNow().ToString(DisplayTimeFormat, CultureInfo.InvariantCulture));
            Logger.Instance.LogStr(LoggerEvent.ice_breaker_impression, null);
        }
        catch (Exception e)
        {
            DevLog.Warn("[IceBreaker] not shown: " + e.Message);
        }
    }

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
