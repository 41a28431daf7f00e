// Platform: launch intents and deep links. On the desktop a notification tap or a link starts the app with
// arguments (--notification-data JSON, a tavu://… URL); a start while the app already runs hands them to the
// running app (InstanceChannel), which raises them here on the frame thread.
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.Intents;

/// <summary>What started or reached the app: an action with string extras. Each is handled at most once.</summary>
public sealed class LaunchIntent
{
    public const string NotificationClickAction = "TAVU_NOTIFICATION_CLICK";
    public const string DataExtra = "data";

    public LaunchIntent(string action, IReadOnlyDictionary<string, string>? extras = null)
    {
        Action = action;
        Extras = extras ?? new Dictionary<string, string>();
    }

    public string Action { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }
    public bool IsHandled { get; private set; }

    /// <summary>The extra's text, or "" when it is missing.</summary>
    public string GetStringExtra(string name) => Extras.TryGetValue(name, out var v) ? v : "";

    public void MarkHandled() => IsHandled = true;
}

/// <summary>The intent and link of one command line.</summary>
public sealed record LaunchArguments(LaunchIntent? Intent, string? Url)
{
    public const string NotificationDataFlag = "--notification-data";
    public const string LinkScheme = "tavu";

    public static LaunchArguments Parse(IReadOnlyList<string> args)
    {
        LaunchIntent? intent = null;
        string? url = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? data = null;
            if (a == NotificationDataFlag)
            {
                if (i + 1 < args.Count) data = args[++i];
                else DevLog.Warn($"[Intents] {NotificationDataFlag} without a value was ignored");
            }
            else if (a.StartsWith(NotificationDataFlag + "=", StringComparison.Ordinal)) data = a[(NotificationDataFlag.Length + 1)..];
            else if (IsLink(a)) url = a;
            if (data is not null)
                intent = new LaunchIntent(LaunchIntent.NotificationClickAction, new Dictionary<string, string> { [LaunchIntent.DataExtra] = data });
        }
        return new LaunchArguments(intent, url);
    }

    public static bool IsLink(string arg) => arg.StartsWith(LinkScheme + "://", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The app's current intent and launch URL, and links that arrive while it runs. Frame thread only.</summary>
public sealed class LaunchIntents
{
    public LaunchIntents(LaunchArguments? start = null)
    {
        Current = start?.Intent;
        LaunchUrl = start?.Url ?? "";
    }

    /// <summary>The last intent received (the start's, or one handed over by a later start).</summary>
    public LaunchIntent? Current { get; private set; }
    /// <summary>The last link that started or reached the app; "" when none.</summary>
    public string LaunchUrl { get; private set; }
    /// <summary>A link that reached the app while it runs.</summary>
    public event Action<string>? LinkActivated;

    /// <summary>The current intent with <paramref name="action"/> if it was not handled yet, now marked handled.</summary>
    public LaunchIntent? TakeUnhandled(string action)
    {
        if (Current is not { IsHandled: false } c || c.Action != action) return null;
        c.MarkHandled();
        return c;
    }

    /// <summary>The arguments of a later start of the app.</summary>
    public void Receive(LaunchArguments args)
    {
        if (args.Intent is { } intent) Current = intent;
        if (args.Url is { } url)
        {
            LaunchUrl = url;
            try { LinkActivated?.Invoke(url); }
            catch (Exception e) { DevLog.Exception(e, "[Intents] link handler"); }
        }
    }
}
