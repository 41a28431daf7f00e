// What the companion is doing right now, on the home screen outside a call: the activity's looping video
// behind the main screen (or the companion's 2D scene video, or a still picture), the activity line with a
// clock kept current every second, and the activity's outfit and background stored for the next call. The
// video is rebuilt only when the activity's scene changed, or when asked to.
using System.Globalization;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

public sealed class CurrentActivityResponse
{
    public string? activity;
    public string? home_image_url;
    public string? home_video_url;
    public int home_video_loop_starting_time_second;
    public string? scene_id;
    public string? scene_image_background_url;
    public List<OutfitPartResponse>? scene_outfit_parts;
}

public sealed class LiveVideoSceneManager
{
    public const string Endpoint = "/api/tavu_app/current_activity";
    public const string FallbackActivity = "Exercising";
    public const string ContainerName = "activity-text-container", LabelName = "activity-text";

    readonly Element _root;
    readonly SceneObject _host;
    readonly SceneObject? _background;
    readonly Func<bool> _callRuns;
    VideoPlayer? _videoPlayer;
    RenderTexture? _renderTexture;
    CurrentActivityResponse? _currentActivity;
    Label? _activityTextLabel;
    string _lastTimeString = "";
    CancellationTokenSource? _timeUpdateCancellation;
    // Advanced by every close: an answer asked for before a call started is not shown behind it.
    int _generation;

    /// <param name="callRuns">Whether a call or its set-up runs; an answer arriving then is dropped.</param>
    public LiveVideoSceneManager(Element root, SceneObject host, SceneObject? background, Func<bool>? callRuns = null)
    {
        _root = root;
        _host = host;
        _background = background;
        _callRuns = callRuns ?? (() => false);
    }

    public VideoPlayer? VideoPlayer => _videoPlayer;
    public RenderTexture? RenderTexture => _renderTexture;
    public CurrentActivityResponse? CurrentActivity => _currentActivity;
    public bool ClockRuns => _timeUpdateCancellation is not null;

    static CharacterManager? Characters => CharacterManager.Instance;
    IClock Clock => _host.Engine.Clock;

    public async Task<CurrentActivityResponse?> AsyncFetchCurrentActivity()
    {
        try
        {
            var id = Characters?.GetActiveCharacterId() ?? 0;
            var (ok, text) = await HTTPRequest.Get(Endpoint, new Dictionary<string, string> { ["tavu_id"] = id.ToString(CultureInfo.InvariantCulture) });
            return ok && !string.IsNullOrEmpty(text) ? HTTPRequest.ParseResponse<CurrentActivityResponse>(text) : null;
        }
        catch (Exception e)
        {
            DevLog.Warn("[LiveVideoSceneManager] current activity not read: " + e.Message);
            return null;
        }
    }

    public async Task DisplayVideoSceneAndCheckForUpdate(bool forceRefresh)
    {
        var characters = Characters;
        var requestId = characters?.GetActiveCharacterId() ?? 0;
        var requestAsset = characters?.GetCharacterAssetNameFromID(requestId) ?? "";
        var generation = _generation;
        if (forceRefresh) SetLoadingBackgroundImage();
        var response = await AsyncFetchCurrentActivity();
        if ((Characters?.GetActiveCharacterId() ?? 0) != requestId) return;
        if (generation != _generation || _callRuns()) return;

        var key = LSKey.GetLastLoadedSceneIdKey(requestId.ToString(CultureInfo.InvariantCulture));
        var storage = LocalStorage.Instance;
        var stored = storage.GetString(key);
        if (stored != response?.scene_id || forceRefresh)
        {
            if (_videoPlayer is not null || _renderTexture is not null)
            {
                TavuUIComponentHelper.CleanupVideoBackground(_videoPlayer, _renderTexture);
                (_videoPlayer, _renderTexture) = (null, null);
            }
            if (!forceRefresh) SetLoadingBackgroundImage();
            if (response is not null)
            {
                (_videoPlayer, _renderTexture) = TavuUIComponentHelper.SetupVideoBackgroundFromUrl(_host, _root, response.home_video_url ?? "",
                    fallbackImageUrl: null, loopStartingSecond: response.home_video_loop_starting_time_second);
                ClothingManager.SaveSceneSelectionForCharacter(requestAsset, response.scene_outfit_parts, response.scene_id, response.scene_image_background_url);
                ClothingManager.LoadBackgroundSprite(response.scene_image_background_url, _background).Forget("[LiveVideoSceneManager] background picture");
                storage.SetString(key, response.scene_id ?? "");
            }
            else
            {
                if (characters?.Get2DSceneVideoUrl() is { Length: > 0 } video)
                    (_videoPlayer, _renderTexture) = TavuUIComponentHelper.SetupVideoBackgroundFromUrl(_host, _root, video, fallbackImageUrl: null, loopStartingSecond: 0);
                else SetLoadingBackgroundImage();
                storage.SetString(key, "");
            }
        }
        SetupActivityText(response);
        StartTimeUpdate();
    }

    /// <summary>The still picture behind the main screen while the video loads or when there is none.</summary>
    public void SetLoadingBackgroundImage()
    {
        _root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        var url = Characters?.GetFallbackActivityImageUrl() ?? "";
        if (url.Length > 0)
            ImageCache.LoadImage(url, _root, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: true).Forget("[LiveVideoSceneManager] still picture");
    }

    public void SetupActivityText(CurrentActivityResponse? activity)
    {
        var container = _root.Q(ContainerName);
        _activityTextLabel = _root.Q<Label>(LabelName);
        if (container is null || _activityTextLabel is null) return;
        _currentActivity = activity;
        UpdateActivityTime();
        container.Style.Display = DisplayStyle.Flex;
    }

    string FormatTime() =>
        Clock.LocalNow().ToString("h:mmtt", CultureInfo.CurrentCulture).ToLower(CultureInfo.CurrentCulture);

    public void UpdateActivityTime()
    {
        if (_activityTextLabel is null) return;
        var time = FormatTime();
        var what = _currentActivity is { activity: { Length: > 0 } a }
            ? a
            : (Characters?.GetDisplayNameForId(Characters.GetActiveCharacterId()) ?? "") + " is " + FallbackActivity;
        _activityTextLabel.Text = time + " · " + what;
        _lastTimeString = time;
    }

    public void StartTimeUpdate()
    {
        StopTimeUpdate();
        _timeUpdateCancellation = new CancellationTokenSource();
        _ = TimeUpdateLoop(_timeUpdateCancellation.Token);
    }

    public void StopTimeUpdate()
    {
        if (_timeUpdateCancellation is not { } source) return;
        source.Cancel();
        source.Dispose();
        _timeUpdateCancellation = null;
    }

    public async Task TimeUpdateLoop(CancellationToken token)
    {
        try
        {
            // The scene going away ends the clock too.
            while (!token.IsCancellationRequested && _host.IsAlive)
            {
                await _host.Engine.DelayRealtime(1.0, token);
                if (FormatTime() != _lastTimeString) UpdateActivityTime();
            }
        }
        catch (Exception e)
        {
            // A cancellation ends the clock; any other failure ends it too, quietly.
            _ = e;
        }
    }

    /// <summary>When a call starts: the video, its texture and the clock released.</summary>
    public void CloseVideoScene()
    {
        _generation++;
        StopTimeUpdate();
        // A still picture still loading must not cover the call.
        if (AppServices.Of(_host.Engine) is not null) ImageCache.SupersedeLoads(_root);
        _root.Style.BackgroundImage = null;
        TavuUIComponentHelper.CleanupVideoBackground(_videoPlayer, _renderTexture);
        _currentActivity = null;
        _activityTextLabel = null;
        (_videoPlayer, _renderTexture) = (null, null);
        _lastTimeString = "";
    }
}
