using System.Numerics;

namespace Kestrune.Platform;

/// <summary>What an advertisement shows right now, for the window to draw.</summary>
/// <param name="Kind">Interstitial, rewarded video or none: the ad over the whole picture.</param>
/// <param name="SecondsLeft">The countdown on screen: until the interstitial may be closed, or the video ends.</param>
/// <param name="Finished">The video has been watched to the end.</param>
/// <param name="Banner">The banner along the bottom, when one shows.</param>
/// <param name="Progress">How much of the video has played, from 0 to 1.</param>
public readonly record struct AdView(AdType Kind, HouseAd? Ad, int SecondsLeft, bool CanClose, bool Finished, HouseAd? Banner, float Progress);

/// <summary>
/// The house ads on screen, in the interface's reference pixels (1080 by 1920, origin at the bottom left,
/// like the pointer): a full-picture interstitial or rewarded video that takes all input while it shows,
/// and a banner along the bottom that takes none. Opened from any thread; updated on the main thread.
/// </summary>
public sealed class AdScreen
{
    public const float InterstitialCloseAfter = 3f;
    public const float RewardedVideoLength = 5f;

    /// <summary>
    /// The banner: centred along the bottom edge. The interface keeps every control and text above it on
    /// every screen, so it never covers anything that can be pressed or read.
    /// </summary>
    public static readonly RectangleF BannerArea = new(120, 0, 840, 72);

    /// <summary>The rewarded video's close button, in the top-right corner.</summary>
    public static readonly RectangleF CloseButton = new(925, 1765, 120, 120);

    private readonly object _gate = new();
    private readonly HashSet<string> _heldBefore = new(StringComparer.Ordinal);
    private bool _pointerBefore;
    private AdType _kind;
    private HouseAd? _ad;
    private float _elapsed;
    private bool _finished;
    private HouseAd? _banner;
    // After an ad closes, the keys and buttons that closed it are still down: they must not land in the game.
    private bool _swallowUntilReleased;
    // A press that lands on the banner belongs to the banner until it is let go, as with a phone's ad view.
    private bool _pointerOnBanner;

    /// <summary>A full-picture ad was closed; the flag says whether the video had been watched to the end.</summary>
    internal event Action<AdType, bool>? Closed;

    /// <summary>The rewarded video has played to its end.</summary>
    internal event Action? Finished;

    /// <summary>A press landed on the banner.</summary>
    internal event Action? BannerClicked;

    public bool Covering
    {
        get
        {
            lock (_gate)
                return _kind != AdType.None;
        }
    }

    public AdView View
    {
        get
        {
            lock (_gate)
            {
                var left = _kind switch
                {
                    AdType.Interstitial => InterstitialCloseAfter - _elapsed,
                    AdType.RewardedVideo => RewardedVideoLength - _elapsed,
                    _ => 0f,
                };
                var progress = _kind == AdType.RewardedVideo ? Math.Clamp(_elapsed / RewardedVideoLength, 0f, 1f) : 0f;
                return new AdView(_kind, _ad, Math.Max(0, (int)MathF.Ceiling(left)), CanCloseLocked, _finished, _banner, progress);
            }
        }
    }

    private bool CanCloseLocked => _kind == AdType.RewardedVideo || (_kind == AdType.Interstitial && _elapsed >= InterstitialCloseAfter);

    internal bool Open(AdType kind, HouseAd ad)
    {
        lock (_gate)
        {
            if (_kind != AdType.None)
                return false;
            (_kind, _ad, _elapsed, _finished) = (kind, ad, 0f, false);
            return true;
        }
    }

    internal void ShowBanner(HouseAd ad)
    {
        lock (_gate)
            _banner = ad;
    }

    internal void HideBanner()
    {
        lock (_gate)
            _banner = null;
    }

    /// <summary>
    /// Runs the ad on screen for a frame with the frame's raw input. True when the ad takes the input,
    /// so the game beneath must not see it; a press on the banner is taken out of the frame here.
    /// </summary>
    public bool Update(float seconds, InputFrame input, KeyBindings? bindings = null)
    {
        bindings ??= KeyBindings.Default;
        ArgumentNullException.ThrowIfNull(input);
        var happened = new Happened();
        bool taken;
        lock (_gate)
        {
            var pointerPress = input.PointerTapped || (input.PointerDown && !_pointerBefore);
            var back = Pressed(input, bindings.BackKey) || Pressed(input, bindings.BackButton)
                || Pressed(input, KeyBindings.FixedBackButtons[0]) || Pressed(input, KeyBindings.FixedBackButtons[1]);
            var keyPress = Pressed(input, "enter") || Pressed(input, "space") || Pressed(input, PadButtons.Bottom) || back;
            Remember(input);
            taken = _kind == AdType.None
                ? UpdateBanner(input, pointerPress, ref happened)
                : UpdateCovering(seconds, input.PointerPosition, pointerPress, keyPress, back, ref happened);
        }
        // Outside the lock: the service answers by posting notices, and may open the next ad at once.
        if (happened.BannerClicked)
            BannerClicked?.Invoke();
        if (happened.Finished)
            Finished?.Invoke();
        if (happened.Closed != AdType.None)
            Closed?.Invoke(happened.Closed, happened.Watched);
        return taken;
    }

    private bool UpdateBanner(InputFrame input, bool pointerPress, ref Happened happened)
    {
        if (_swallowUntilReleased && input.HeldKeys.Count == 0 && !input.PointerDown)
            _swallowUntilReleased = false;
        if (pointerPress && _banner is not null && BannerArea.Contains(input.PointerPosition))
            _pointerOnBanner = happened.BannerClicked = true;
        else if (!input.PointerDown)
            _pointerOnBanner = false;
        if (_pointerOnBanner)
            (input.PointerDown, input.PointerTapped) = (false, false);
        return _swallowUntilReleased;
    }

    private bool UpdateCovering(float seconds, Vector2 pointer, bool pointerPress, bool keyPress, bool back, ref Happened happened)
    {
        _elapsed += Math.Max(seconds, 0f);
        if (_kind == AdType.RewardedVideo && !_finished && _elapsed >= RewardedVideoLength)
            _finished = happened.Finished = true;
        var close = _kind switch
        {
            AdType.Interstitial => CanCloseLocked && (keyPress || pointerPress),
            // While it plays only the close button or the back key ends it; once watched, anything does.
            _ => _finished ? keyPress || pointerPress : back || (pointerPress && CloseButton.Contains(pointer)),
        };
        if (close)
        {
            (happened.Closed, happened.Watched) = (_kind, _finished);
            (_kind, _ad, _elapsed, _finished) = (AdType.None, null, 0f, false);
            _swallowUntilReleased = true;
        }
        return true;
    }

    private struct Happened
    {
        public bool BannerClicked;
        public bool Finished;
        public AdType Closed;
        public bool Watched;
    }

    private bool Pressed(InputFrame input, string key) =>
        input.PressedKeys.Contains(key) || (input.HeldKeys.Contains(key) && !_heldBefore.Contains(key));

    private void Remember(InputFrame input)
    {
        _heldBefore.Clear();
        // One by one: the set's own union walks its argument as any sequence, through an allocated enumerator.
        foreach (var key in input.HeldKeys)
            _heldBefore.Add(key);
        _pointerBefore = input.PointerDown;
    }
}

/// <summary>An axis-aligned rectangle in reference pixels, from its bottom-left corner.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
