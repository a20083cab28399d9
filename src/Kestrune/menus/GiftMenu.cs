using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The free gift's menu: 100 coins taken by the claim button once the countdown has run out, or at
/// once by watching a rewarded video; either way the coins burst and the countdown starts again.
/// </summary>
public sealed class GiftMenu : Behaviour
{
    public const int Gift = 100;
    public const float Countdown = 1800f;

    /// <summary>Shown in place of this menu when the video offer is used offline.</summary>
    public GameObject? noInternet;

    /// <summary>The main menu's gift button; the same one the timer turns gold.</summary>
    public GameObject? giftButton;

    /// <summary>The cover under the sub-menus, with the clips "FadeIn" and "FadeOut".</summary>
    public Animation? fade;

    /// <summary>Button handler of the video offer.</summary>
    public void GetNow()
    {
        fade?.Play("FadeIn");
        StartSequence(ShowAd());
    }

    public IEnumerator<Wait> ShowAd()
    {
        yield return Wait.Seconds(0.5f);
        Engine.Analytics.DesignEvent("ShowGiftMenuRewardAd", 1f);
        if (!Coroutines.isConnected)
        {
            noInternet?.SetActive(true);
            GameObject.SetActive(false);
            yield break;
        }
        // No video ready: the offer does nothing more, and the cover stays until the menu is closed.
        if (AdController.instance.RewardBasedVideoIsLoaded())
            StartSequence(StartVideoAd());
    }

    public IEnumerator<Wait> StartVideoAd()
    {
        yield return Wait.Seconds(0.5f);
        AdController.instance.ShowRewardBasedVideo(OnAdRewarded, FadeOut);
    }

    /// <summary>The video was watched to the end.</summary>
    public void OnAdRewarded()
    {
        Wallet.AddCoins(Gift);
        Wallet.CoinBlast();
        Timer.giftTimer = Countdown;
        Keys.Increment(Keys.CollectGifts);
        FadeOut();
    }

    /// <summary>Button handler of the claim button, which the timer only shows while the gift is there to take.</summary>
    public void Claim()
    {
        Wallet.AddCoins(Gift);
        Wallet.CoinBlast();
        Timer.giftTimer = Countdown;
        if (giftButton?.GetComponent<Image>() is { } button)
            button.Color = Color.White;
        if (GameObject.ChildCount > 4 && GameObject.GetChild(4) is { ChildCount: > 0 } claim
            && claim.GetChild(0).GetComponent<Image>() is { } image)
            image.Color = Color.White;
        Keys.Increment(Keys.CollectGifts);
    }

    public void FadeOut() => fade?.Play("FadeOut");

    /// <summary>
    /// Button handler of the main menu's gift button: the menu buttons fly out and the cover darkens the
    /// main menu behind this one; the back key's mode says a sub-menu is open.
    /// </summary>
    public void Open()
    {
        MainMenu.escape = 2;
        noInternet?.SetActive(false);
        if (GameObject.Parent is { ActiveSelf: false } holder)
            holder.SetActive(true);
        if (GameObject.ActiveSelf)
            return;
        GameObject.SetActive(true);
        MainMenu.mainMenu?.Play("MainMenuButtonFlyOut");
        fade?.Play("FadeIn");
    }

    /// <summary>Button handler of the back button and of the no-internet notice's button: back to the main menu.</summary>
    public void Close()
    {
        var open = GameObject.ActiveSelf || noInternet is { ActiveSelf: true };
        noInternet?.SetActive(false);
        GameObject.SetActive(false);
        if (!open)
            return;
        MainMenu.mainMenu?.Play("MainMenuButtonFlyIn");
        // After a video the cover has lifted already; dropping it again only to lift it would flash the screen.
        if (fade?.GetComponent<Image>() is not { Color.A: <= 0f })
            FadeOut();
        if (MainMenu.escape == 2)
            MainMenu.escape = 1;
    }

    protected override void OnFrame()
    {
        // The claim button goes once the gift is taken; the focus it held must not fall back to the main menu behind.
        if (Engine.Focus.Focused is { } focused && !IsInside(focused.GameObject))
        {
            for (var i = 0; i < GameObject.ChildCount; i++)
            {
                if (GameObject.GetChild(i) is { ActiveSelf: true } child && child.GetComponent<Selectable>() is { CanFocus: true } element)
                {
                    Engine.Focus.SetFocus(element);
                    return;
                }
            }
        }
    }

    private bool IsInside(GameObject item)
    {
        for (var parent = item; parent is not null; parent = parent.Parent)
        {
            if (parent == GameObject)
                return true;
        }
        return false;
    }
}
