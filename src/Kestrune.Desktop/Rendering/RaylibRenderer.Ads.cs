/*
 * Draws the ad layer for one frame from an AdView. DrawAds builds the reference-to-pixel transform
 * once and then takes one of two branches, the full-picture ad or the banner, passing the
 * transform down. Both branches send shapes to the renderer's _painter and lines to its _text, in
 * an order that matters because later calls lie over earlier ones. The shapes are static and the
 * Text objects are kept between frames, so a frame only sets their values and colours before
 * drawing them.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Platform;
using PlatformColor = Kestrune.Platform.Color;

namespace Kestrune.Desktop;

/// <summary>
/// The house ads over the game picture: the interstitial and the rewarded video over all of it, the banner
/// along the bottom. Laid out in the interface's reference pixels (origin bottom left), where
/// <see cref="AdScreen"/> also tests the pointer, so what is drawn is what can be clicked.
/// </summary>
internal sealed partial class RaylibRenderer
{
    private static readonly PlatformColor Panel = new(1f, 1f, 1f, 0.1f);
    private static readonly PlatformColor Ink = new(0.07f, 0.08f, 0.12f, 1f);
    private static readonly PlatformColor Track = new(1f, 1f, 1f, 0.2f);
    private static readonly PlatformColor Gold = new(0.91f, 0.77f, 0.42f, 1f);
    private static readonly PlatformColor Shade = new(0f, 0f, 0f, 0.35f);

    /// <summary>
    /// Spans x 80 to 1000 and y 345 to 775, so the title box (650 to 740) and the body box (400 to
    /// 620) both lie inside it; move them together.
    /// </summary>
    private static readonly Shape Card = new() { Kind = ShapeKind.Rect, Center = new(540, 560), Size = new(920, 430), Radius = 36 };
    /// <summary>
    /// The radius is half the height of 64, which makes the ends half circles.
    /// </summary>
    private static readonly Shape Badge = new() { Kind = ShapeKind.Rect, Center = new(150, 1840), Size = new(210, 64), Radius = 32 };
    private static readonly Shape CloseDisc = new() { Kind = ShapeKind.Circle, Center = AdScreen.CloseButton.Centre, Radius = AdScreen.CloseButton.Width / 2f };
    private static readonly Shape BannerStrip = new()
    {
        Kind = ShapeKind.Rect,
        Center = AdScreen.BannerArea.Centre,
        Size = new(AdScreen.BannerArea.Width, AdScreen.BannerArea.Height),
        Radius = 14,
    };

    private readonly Text _adBadge = new() { FontSize = 34, Color = Ink };
    private readonly Text _adTitle = new() { FontSize = 76, Outline = 4, Shadow = true };
    private readonly Text _adBody = new() { FontSize = 42 };
    private readonly Text _adHint = new() { FontSize = 40 };
    private readonly Text _adCorner = new() { FontSize = 56, Color = Ink };
    private readonly Text _bannerTitle = new() { FontSize = 30, Color = Ink, Alignment = TextAlignment.Left };
    private readonly Text _bannerBody = new() { FontSize = 22, Color = Ink, Alignment = TextAlignment.Left };
    private readonly Text _bannerBadge = new() { FontSize = 20, Color = Ink };
    /// <summary>
    /// The state _adHint and _adCorner were last formatted for. Kind None never reaches UpdateHint,
    /// because DrawAds filters it out, so the first ad always formats its texts.
    /// </summary>
    private (AdType Kind, int Seconds, bool CanClose, bool Finished) _hintFor = (AdType.None, -1, false, false);

    /// <summary>
    /// The negative Y scale flips the axis and the translation brings it back into the picture:
    /// reference y 0 lands at Height, the bottom row, and y PointerReference.Y lands at 0.
    /// </summary>
    private Matrix3x2 ReferenceToPixels => Matrix3x2.CreateScale(Width / Scene.PointerReference.X, -Height / Scene.PointerReference.Y)
        * Matrix3x2.CreateTranslation(0f, Height);

    private void DrawAds(Engine engine, AdView view)
    {
        var toPixels = ReferenceToPixels;
        if (view.Banner is { } banner && view.Kind == AdType.None)
            DrawBanner(engine, banner, toPixels);
        if (view.Ad is { } ad && view.Kind != AdType.None)
            DrawFullPicture(engine, ad, view, toPixels);
    }

    private void DrawFullPicture(Engine engine, HouseAd ad, AdView view, Matrix3x2 toPixels)
    {
        var reference = Scene.PointerReference;
        // FillRect takes a centre and a size, hence the half. Alpha is forced to 1 so the game
        // cannot show through, whatever alpha the ad's colour carries; _ground is given the same
        // opaque colour.
        _painter.FillRect(reference / 2f, reference, toPixels, ad.Background with { A = 1f });
        _ground = ad.Background with { A = 1f };
        // With its longer side at 620 the picture stays within y 890 to 1510, between the card's
        // top at 775 and the badge's bottom at 1808.
        if (ad.Picture is { } picture)
            DrawAdPicture(engine, picture, new Vector2(540, 1200), 620f, toPixels);
        _painter.DrawShape(Card, toPixels, Panel);

        _adBadge.Value = view.Kind == AdType.RewardedVideo ? "VIDEO AD" : "AD";
        _painter.DrawShape(Badge, toPixels, Gold);
        _text.Draw(_adBadge, toPixels, Badge.Center - Badge.Size / 2f, Badge.Center + Badge.Size / 2f);
        _adTitle.Value = ad.Title;
        _text.Draw(_adTitle, toPixels, new Vector2(90, 650), new Vector2(990, 740));
        _adBody.Value = ad.Text;
        _text.Draw(_adBody, toPixels, new Vector2(90, 400), new Vector2(990, 620));

        // Must run before _adHint and _adCorner are drawn below, since it sets the values of both.
        UpdateHint(view);
        if (view.Kind == AdType.RewardedVideo)
        {
            // The middle of the bar's left edge. FillRect wants a centre, so half the width is
            // added: at Progress 0.25, done is 225 and the centre x is 202.5, filling 90 to 315.
            var left = new Vector2(90, 250);
            const float width = 900f, height = 26f;
            _painter.FillRect(left + new Vector2(width / 2f, 0), new Vector2(width, height), toPixels, Track);
            var done = width * view.Progress;
            if (done > 0f)
                _painter.FillRect(left + new Vector2(done / 2f, 0), new Vector2(done, height), toPixels, Gold);
        }
        _text.Draw(_adHint, toPixels, new Vector2(60, 130), new Vector2(1020, 210));

        // The corner: a countdown until the interstitial may be closed, else the close button.
        // The game hears no input while an ad covers it, but the pointer's place is still known: enough for a hover.
        var hovered = view.CanClose && AdScreen.CloseButton.Contains(engine.Input.PointerPosition);
        _painter.DrawShape(CloseDisc, toPixels, hovered ? Gold : view.CanClose ? PlatformColor.White : Shade);
        var button = AdScreen.CloseButton;
        // Set on each draw, outside UpdateHint's early return: dark on the white or gold disc,
        // white on the shaded one.
        _adCorner.Color = view.CanClose ? Ink : PlatformColor.White;
        _text.Draw(_adCorner, toPixels, new Vector2(button.X, button.Y), new Vector2(button.X + button.Width, button.Y + button.Height));
    }

    /// <summary>The hint and corner texts change once a second at most; only then are they formatted again.</summary>
    private void UpdateHint((AdType Kind, int Seconds, bool CanClose, bool Finished) state)
    {
        if (state == _hintFor)
            return;
        _hintFor = state;
        var seconds = state.Seconds.ToString(CultureInfo.InvariantCulture);
        // The order of the arms matters: an unfinished rewarded video that may be closed, with 12
        // seconds left, still gets the "REWARD IN 12 S" warning rather than the plain close hint,
        // while its corner shows "X".
        _adHint.Value = state switch
        {
            { Kind: AdType.RewardedVideo, Finished: true } => "REWARD EARNED!  CLICK, ENTER OR ESC TO CLOSE",
            { Kind: AdType.RewardedVideo } => $"REWARD IN {seconds} S  ·  CLOSING NOW GIVES NOTHING",
            { CanClose: true } => "CLICK, ENTER OR ESC TO CLOSE",
            _ => $"YOU CAN CLOSE THIS IN {seconds} S",
        };
        _adCorner.Value = state.CanClose ? "X" : seconds;
    }

    /// <summary>
    /// Narrows the view to what the texts depend on. Progress is left out, as only the bar shows it
    /// and it would force needless formatting.
    /// </summary>
    private void UpdateHint(AdView view) => UpdateHint((view.Kind, view.SecondsLeft, view.CanClose, view.Finished));

    private void DrawBanner(Engine engine, HouseAd banner, Matrix3x2 toPixels)
    {
        var area = AdScreen.BannerArea;
        _painter.DrawShape(BannerStrip, toPixels, banner.Background with { A = 1f });
        if (banner.Picture is { } picture)
            DrawAdPicture(engine, picture, new Vector2(area.X + 45, area.Y + area.Height / 2f), 60f, toPixels);
        _bannerTitle.Value = banner.Title;
        // The title's box stops 60 short of the right edge, leaving room for the badge, whose box
        // begins 55 short of it.
        _text.Draw(_bannerTitle, toPixels, new Vector2(area.X + 95, area.Y + 38), new Vector2(area.X + area.Width - 60, area.Y + 68));
        _bannerBody.Value = banner.Text;
        _text.Draw(_bannerBody, toPixels, new Vector2(area.X + 95, area.Y + 6), new Vector2(area.X + area.Width - 20, area.Y + 36));
        _bannerBadge.Value = "AD";
        _text.Draw(_bannerBadge, toPixels, new Vector2(area.X + area.Width - 55, area.Y + 42), new Vector2(area.X + area.Width - 10, area.Y + 66));
    }

    private void DrawAdPicture(Engine engine, Sprite picture, Vector2 centre, float largest, Matrix3x2 toPixels)
    {
        var size = picture.Size;
        // Fits the longer side to largest and keeps the proportions: 400 by 200 with largest 620
        // scales by 1.55 to 620 by 310. The floor of 1e-4 keeps a picture of zero size from
        // dividing by zero.
        var scale = largest / MathF.Max(MathF.Max(size.X, size.Y), 1e-4f);
        // Applied left to right: scale about the origin, move to the centre in reference units,
        // then convert to pixels. Scaling after the move would shift the centre too.
        DrawPicture(engine, picture, Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(centre) * toPixels, PlatformColor.White);
    }
}
