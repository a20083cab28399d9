using System.Globalization;

namespace Kestrune.Platform;

/// <summary>
/// The advertising build settings: whether ads run at all, the application key, how long each kind takes
/// to load, and a fill schedule ("1,1,0": two loads fill, the third fails, then again) that lets a build
/// or a test make loads fail.
/// </summary>
public sealed class AdSettings
{
    public const string EnabledKey = "ads.enabled";
    public const string AppKeyKey = "ads.appKey";
    public const string FillKey = "ads.fill";
    public const string InterstitialDelayKey = "ads.interstitialDelay";
    public const string BannerDelayKey = "ads.bannerDelay";
    public const string RewardedVideoDelayKey = "ads.rewardedVideoDelay";

    public bool Enabled { get; init; } = true;

    /// <summary>48 lower-case hexadecimal digits; empty when the setting had another form.</summary>
    public string AppKey { get; init; } = "";

    /// <summary>Seconds of real time from a load request to the loaded ad; the precache comes at half of it.</summary>
    public double InterstitialDelay { get; init; } = 4;
    public double BannerDelay { get; init; } = 3;
    public double RewardedVideoDelay { get; init; } = 6;
    public IReadOnlyList<bool> Fill { get; init; } = [true];

    public double DelayOf(AdType family) => family switch
    {
        AdType.Interstitial => InterstitialDelay,
        AdType.RewardedVideo => RewardedVideoDelay,
        _ => BannerDelay,
    };

    /// <summary>Reads the settings; a value of the wrong form is named in one log line (never a key's value) and its default is kept.</summary>
    public static AdSettings From(GameSettings settings, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        var enabled = settings.Get(EnabledKey, "true").Trim().ToLowerInvariant();
        if (enabled is not ("true" or "false"))
            log.Line($"Setting {EnabledKey} must be true or false; ads stay on");
        var key = settings.Get(AppKeyKey);
        if (!IsAppKey(key))
        {
            log.Line($"Setting {AppKeyKey} is not 48 lower-case hexadecimal digits; the ad service gets no key");
            key = "";
        }
        var defaults = new AdSettings();
        return new AdSettings
        {
            Enabled = enabled != "false",
            AppKey = key,
            InterstitialDelay = Seconds(settings, InterstitialDelayKey, defaults.InterstitialDelay, log),
            BannerDelay = Seconds(settings, BannerDelayKey, defaults.BannerDelay, log),
            RewardedVideoDelay = Seconds(settings, RewardedVideoDelayKey, defaults.RewardedVideoDelay, log),
            Fill = FillSchedule(settings.Get(FillKey, "1"), log),
        };
    }

    public static bool IsAppKey(string key) => key.Length == 48 && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static double Seconds(GameSettings settings, string key, double fallback, ILog log)
    {
        var text = settings.Get(key);
        if (text.Length == 0)
            return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds <= 3600)
            return seconds;
        log.Line($"Setting {key} must be a number of seconds from 0 to 3600; keeping {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool[] FillSchedule(string text, ILog log)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 0 && parts.All(p => p is "0" or "1"))
            return parts.Select(p => p == "1").ToArray();
        log.Line($"Setting {FillKey} must be a list of 1 (fills) and 0 (fails) separated by commas; every load fills");
        return [true];
    }
}
