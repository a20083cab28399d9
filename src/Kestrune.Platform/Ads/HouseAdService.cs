namespace Kestrune.Platform;

/// <summary>
/// The game's own ad service: serves the house ads of the content in turn. Each kind loads after its
/// delay (a cheaper precache first, at half the delay), a fill schedule decides which loads fail, and
/// every notice reaches the listeners on the service's own thread, as a network's service would.
/// After a show, and after a failed load, the kind loads again by itself. An ad for what the player has
/// already (its <see cref="HouseAd.OwnedKey"/> set in the save) is left out, also when it was loaded before.
/// </summary>
public sealed class HouseAdService : IAdService, IDisposable
{
    /// <summary>
    /// 72, the whole-number height of the screen's banner area, so the height told to listeners
    /// follows the area drawn.
    /// </summary>
    public static readonly int BannerHeight = (int)AdScreen.BannerArea.Height;
    public const string RewardName = "Reward";

    private readonly object _gate = new();
    private readonly AdSettings _settings;
    private readonly HouseAds _ads;
    private readonly ILog _log;
    private readonly PreferencesStore? _store;
    private readonly NoticeThread _notices;
    private readonly Dictionary<AdType, Slot> _slots = new()
    {
        [AdType.Interstitial] = new(),
        [AdType.Banner] = new(),
        [AdType.RewardedVideo] = new(),
    };
    private bool _initialized;
    private AdType _families;
    private int _fills;
    private IBannerAdListener? _banner;
    private readonly Dictionary<AdType, List<Action>> _held = [];
    private IInterstitialAdListener? _interstitial;
    private IRewardedVideoAdListener? _rewarded;

    /// <param name="store">The player's save, which says what they own already; without it no ad is left out.</param>
    public HouseAdService(AdSettings settings, HouseAds ads, IClock clock, ILog log, PreferencesStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        _settings = settings;
        _ads = ads;
        _log = log;
        _store = store;
        _notices = new NoticeThread(clock, log);
        Screen.Closed += OnScreenClosed;
        Screen.Finished += OnScreenFinished;
        Screen.BannerClicked += () => _notices.Post(() => Banner()?.OnBannerClicked());
    }

    public AdScreen Screen { get; } = new();

    /// <summary>The thread the notices come from (never the main thread).</summary>
    public int NoticeThreadId => _notices.ManagedThreadId;

    /// <summary>How many times <see cref="Initialize"/> was called, accepted or not.</summary>
    public int Initializations { get; private set; }

    public bool StoragePermissionCheck { get; private set; } = true;

    public bool LocationPermissionCheck { get; private set; } = true;

    // A desktop asks nobody for these permissions; the switches are kept for what a phone's service does with them.
    public void DisableWriteExternalStoragePermissionCheck() => StoragePermissionCheck = false;

    public void DisableLocationPermissionCheck() => LocationPermissionCheck = false;

    /// <summary>
    /// A refused key leaves the service uninitialised, so a later call with a good key can still
    /// succeed; after one success further calls change nothing but the count.
    /// </summary>
    public void Initialize(string appKey, AdType types, bool consent)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        lock (_gate)
        {
            Initializations++;
            if (_initialized)
            {
                _log.Line("Ad service: already initialised");
                return;
            }
            // The key itself never goes to the log.
            if (!AdSettings.IsAppKey(appKey))
            {
                _log.Line("Ad service: the application key is missing or not 48 hexadecimal digits; no ads this run");
                return;
            }
            _initialized = true;
            _families = AdType.None;
            if (types.HasFlag(AdType.Interstitial))
                _families |= AdType.Interstitial;
            // Any of the three banner flags selects the single banner slot: BannerBottom alone (4)
            // is enough.
            if ((types & (AdType.Banner | AdType.BannerBottom | AdType.BannerView)) != 0)
                _families |= AdType.Banner;
            if (types.HasFlag(AdType.RewardedVideo))
                _families |= AdType.RewardedVideo;
        }
        _log.Line("Ad service initialised" + (consent ? "" : " without consent"));
        // The order decides which entry of the fill schedule each kind gets; Load skips kinds that
        // were not asked for without using up an entry.
        foreach (var family in (AdType[])[AdType.Interstitial, AdType.Banner, AdType.RewardedVideo])
            Load(family);
    }

    public void SetBannerCallbacks(IBannerAdListener listener)
    {
        lock (_gate)
            _banner = listener;
        PassOnHeld(AdType.Banner);
    }

    public void SetInterstitialCallbacks(IInterstitialAdListener listener)
    {
        lock (_gate)
            _interstitial = listener;
        PassOnHeld(AdType.Interstitial);
    }

    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener)
    {
        lock (_gate)
            _rewarded = listener;
        PassOnHeld(AdType.RewardedVideo);
    }

    public bool IsLoaded(AdType type)
    {
        lock (_gate)
            return _initialized && FamilyOf(type) is { } family && Offers(family);
    }

    public bool IsPrecache(AdType type)
    {
        lock (_gate)
            return _initialized && FamilyOf(type) is { } family && _slots[family].State == LoadState.Precache;
    }

    public bool CanShow(AdType type)
    {
        lock (_gate)
            return CanShowLocked(FamilyOf(type));
    }

    /// <summary>
    /// Does nothing unless the kind is idle. After a failed load this can start the next one early,
    /// and the scheduled retry then finds the slot busy and stops.
    /// </summary>
    public void Cache(AdType type)
    {
        if (FamilyOf(type) is { } family)
            Load(family);
    }

    public bool Show(AdType type) => Show(type, "default");

    public bool Show(AdType type, string placement)
    {
        var family = FamilyOf(type);
        HouseAd? ad;
        lock (_gate)
        {
            // No notice is sent in this case, unlike a failed show of a full-picture ad below.
            if (!_initialized || family is null)
                return false;
            ad = CanShowLocked(family) ? _slots[family.Value].Ad : null;
            // A full-picture ad is used up by showing it, so its slot is cleared, but only once
            // the screen has accepted it; a refused ad stays ready. A banner keeps its slot and
            // can be shown again without a new load.
            if (ad is not null && family != AdType.Banner)
            {
                if (!Screen.Open(family.Value, ad))
                    ad = null;
                else
                    _slots[family.Value].Clear();
            }
        }
        // The shown notice is posted before the next Load, so it reaches the listener ahead of
        // that load's notices even with a delay of zero.
        switch (family)
        {
            case AdType.Banner when ad is not null:
                Screen.ShowBanner(ad);
                _notices.Post(() => Banner()?.OnBannerShown());
                return true;
            case AdType.Interstitial:
                _notices.Post(ad is null ? () => Interstitial()?.OnInterstitialShowFailed() : () => Interstitial()?.OnInterstitialShown());
                break;
            case AdType.RewardedVideo:
                _notices.Post(ad is null ? () => Rewarded()?.OnRewardedVideoShowFailed() : () => Rewarded()?.OnRewardedVideoShown());
                break;
        }
        if (ad is null)
            return false;
        // The next one loads while this one is watched.
        Load(family!.Value);
        return true;
    }

    /// <summary>
    /// Only banners can be hidden; a full-picture ad stays until the player closes it. The banner's
    /// slot stays loaded.
    /// </summary>
    public void Hide(AdType type)
    {
        if (FamilyOf(type) == AdType.Banner)
            Screen.HideBanner();
    }

    /// <summary>
    /// Drops the notices and loads still waiting; anything posted later is ignored.
    /// </summary>
    public void Dispose() => _notices.Dispose();

    /// <summary>
    /// Exact matches only: None or a combination of flags gives null, which callers treat as
    /// nothing to load or show.
    /// </summary>
    private static AdType? FamilyOf(AdType type) => type switch
    {
        AdType.Interstitial => AdType.Interstitial,
        AdType.Banner or AdType.BannerBottom or AdType.BannerView => AdType.Banner,
        AdType.RewardedVideo => AdType.RewardedVideo,
        _ => null,
    };

    private bool CanShowLocked(AdType? family) =>
        _initialized && family is { } kind && Offers(kind) && (kind == AdType.Banner || !Screen.Covering);

    /// <summary>
    /// Whether the kind has an ad ready that the player does not own already. One loaded before a purchase
    /// gives way to the next of its list: the ads are the game's own, so there is nothing to fetch.
    /// </summary>
    private bool Offers(AdType family)
    {
        var slot = _slots[family];
        if (!slot.Ready)
            return false;
        if (slot.Ad is { } ad && !ad.Owned(_store))
            return true;
        slot.Ad = slot.NextAd(ListOf(family), _store);
        return slot.Ad is not null;
    }

    private IBannerAdListener? Banner()
    {
        lock (_gate)
            return _banner;
    }

    private IInterstitialAdListener? Interstitial()
    {
        lock (_gate)
            return _interstitial;
    }

    private IRewardedVideoAdListener? Rewarded()
    {
        lock (_gate)
            return _rewarded;
    }

    private void Load(AdType family)
    {
        HouseAd? ad;
        int generation;
        lock (_gate)
        {
            var slot = _slots[family];
            if (!_initialized || !_families.HasFlag(family) || slot.State != LoadState.Idle)
                return;
            var fills = _settings.Fill[_fills++ % _settings.Fill.Count];
            ad = fills ? slot.NextAd(ListOf(family), _store) : null;
            slot.State = LoadState.Loading;
            generation = ++slot.Generation;
        }
        var delay = _settings.DelayOf(family);
        if (ad is not null)
            _notices.After(delay / 2, () => Arrive(family, generation, ad, precache: true));
        _notices.After(delay, () => Arrive(family, generation, ad, precache: false));
    }

    private HouseAd[] ListOf(AdType family) => family switch
    {
        AdType.Interstitial => _ads.Interstitials,
        AdType.RewardedVideo => _ads.RewardedVideos,
        _ => _ads.Banners,
    };

    /// <summary>On the notice thread: a load has come in (or failed), unless the ad it was for is gone.</summary>
    private void Arrive(AdType family, int generation, HouseAd? ad, bool precache)
    {
        lock (_gate)
        {
            var slot = _slots[family];
            if (slot.Generation != generation || slot.State is not (LoadState.Loading or LoadState.Precache))
                return;
            if (ad is null)
                slot.State = LoadState.Idle;
            else
            {
                slot.State = precache ? LoadState.Precache : LoadState.Loaded;
                slot.Ad = ad;
            }
        }
        if (ad is null)
        {
            Tell(family, family switch
            {
                AdType.Interstitial => () => Interstitial()?.OnInterstitialFailedToLoad(),
                AdType.RewardedVideo => () => Rewarded()?.OnRewardedVideoFailedToLoad(),
                _ => () => Banner()?.OnBannerFailedToLoad(),
            });
            // No fill now; try again after the same wait, as a network's service does.
            _notices.After(_settings.DelayOf(family), () => Load(family));
            return;
        }
        Tell(family, family switch
        {
            AdType.Interstitial => () => Interstitial()?.OnInterstitialLoaded(precache),
            AdType.RewardedVideo => () => Rewarded()?.OnRewardedVideoLoaded(precache),
            _ => () => Banner()?.OnBannerLoaded(BannerHeight, precache),
        });
    }

    /// <summary>
    /// On the notice thread: a load's notice to its kind's listener, or, while none is registered, held for it.
    /// With no delay the first load comes in on this thread while the game is still between initialising the
    /// service and registering its listeners; lost, the "loaded" notice would keep the banner off for good.
    /// Held notices go to the listener in the order they came, and before any that comes after them.
    /// </summary>
    private void Tell(AdType family, Action notice)
    {
        lock (_gate)
        {
            object? listener = family switch
            {
                AdType.Interstitial => _interstitial,
                AdType.RewardedVideo => _rewarded,
                _ => _banner,
            };
            if (listener is null || _held.ContainsKey(family))
            {
                if (!_held.TryGetValue(family, out var held))
                    _held[family] = held = [];
                held.Add(notice);
                return;
            }
        }
        notice();
    }

    /// <summary>The notices held for a kind that had no listener yet, to the one just registered, on the notice thread.</summary>
    private void PassOnHeld(AdType family)
    {
        lock (_gate)
        {
            if (!_held.ContainsKey(family))
                return;
        }
        _notices.Post(() =>
        {
            while (true)
            {
                Action next;
                lock (_gate)
                {
                    if (!_held.TryGetValue(family, out var held) || held.Count == 0)
                    {
                        _held.Remove(family);
                        return;
                    }
                    next = held[0];
                    held.RemoveAt(0);
                }
                next();
            }
        });
    }

    /// <summary>
    /// AdScreen raises Finished before Closed, and notices keep their order, so the reward is
    /// reported before the close.
    /// </summary>
    private void OnScreenFinished() =>
        _notices.Post(() => Rewarded()?.OnRewardedVideoFinished(1, RewardName));

    private void OnScreenClosed(AdType kind, bool finished)
    {
        // Show opens only interstitials and rewarded videos, so the other branch is always a
        // rewarded video.
        if (kind == AdType.Interstitial)
            _notices.Post(() => Interstitial()?.OnInterstitialClosed());
        else
            _notices.Post(() => Rewarded()?.OnRewardedVideoClosed(finished));
    }

    /// <summary>
    /// A failed load goes from Loading back to Idle; showing a full-picture ad goes there from
    /// Precache or Loaded.
    /// </summary>
    private enum LoadState
    {
        Idle,
        Loading,
        Precache,
        Loaded,
    }

    private sealed class Slot
    {
        private int _next;

        public LoadState State { get; set; }
        public HouseAd? Ad { get; set; }
        public int Generation { get; set; }
        public bool Ready => State is LoadState.Precache or LoadState.Loaded;

        /// <summary>The next of the list in turn that the player does not own; null when they own every one.</summary>
        public HouseAd? NextAd(HouseAd[] list, PreferencesStore? store)
        {
            for (var tried = 0; tried < list.Length; tried++)
            {
                var ad = list[_next++ % list.Length];
                if (!ad.Owned(store))
                    return ad;
            }
            return null;
        }

        public void Clear()
        {
            State = LoadState.Idle;
            Ad = null;
            // Makes a full arrival still on its way for the shown precache out of date.
            Generation++;
        }
    }
}
