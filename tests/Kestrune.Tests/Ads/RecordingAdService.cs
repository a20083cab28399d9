/*
 * Stands in for the ad service in controller tests: the answers are settable properties, and
 * requests are written as text to one list in the order they come. Tests compare those texts
 * exactly, so a change of wording here breaks them. Nothing loads or sends notices by itself; a
 * test raises them through the kept banner or rewarded listener.
 */
using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>An ad service that answers as told and records what the game asked of it.</summary>
internal sealed class RecordingAdService : IAdService
{
    public List<string> Calls { get; } = [];
    public bool Loaded { get; set; } = true;
    public bool Precache { get; set; }
    public bool Showable { get; set; } = true;
    public IRewardedVideoAdListener? RewardedListener { get; private set; }
    public IBannerAdListener? BannerListener { get; private set; }

    public int Count(string call) => Calls.Count(c => c == call);

    public void DisableWriteExternalStoragePermissionCheck() => Calls.Add("NoStorageCheck");
    public void DisableLocationPermissionCheck() => Calls.Add("NoLocationCheck");
    /// <summary>
    /// Combined flags are written as their names with commas between them, in order of value and
    /// not in the order given.
    /// </summary>
    public void Initialize(string appKey, AdType types, bool consent) => Calls.Add($"Initialize {types} {consent}");
    public void SetBannerCallbacks(IBannerAdListener listener) { BannerListener = listener; Calls.Add("Banner listener"); }
    /// <summary>
    /// This listener is only noted and not kept, so a test cannot raise interstitial notices
    /// through this class.
    /// </summary>
    public void SetInterstitialCallbacks(IInterstitialAdListener listener) => Calls.Add("Interstitial listener");
    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) { RewardedListener = listener; Calls.Add("Rewarded listener"); }
    public bool IsLoaded(AdType type) => Loaded;
    public bool IsPrecache(AdType type) => Precache;
    public bool CanShow(AdType type) => Showable;
    public void Cache(AdType type) => Calls.Add($"Cache {type}");
    /// <summary>
    /// The show succeeds whatever the other properties say, so refusing an ad is left to the
    /// controller.
    /// </summary>
    public bool Show(AdType type) { Calls.Add($"Show {type}"); return true; }
    public bool Show(AdType type, string placement) { Calls.Add($"Show {type} {placement}"); return true; }
    public void Hide(AdType type) => Calls.Add($"Hide {type}");
}
