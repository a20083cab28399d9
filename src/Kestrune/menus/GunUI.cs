/*
 * Reacts to the "ScrollCenter" collider passing over a menu gun in the carousel. Contact publishes
 * the gun through MainMenu.gunNumber and isBuyable, which MainMenu.StartGame reads to choose
 * between a run and a purchase, then sets the shared play button and starts the name change.
 * OnCreate must have looked up the button and name by their place in the hierarchy first; where a
 * lookup finds nothing, that part is skipped.
 */
using System.Globalization;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A gun in the carousel: grows and shows its highlight while it stands in the centre area, makes
/// itself the chosen gun, and sets the play button to play or to its price.
/// </summary>
public sealed class GunUI : Behaviour
{
    public Sprite? gunSprite;
    /// <summary>
    /// Zero or less counts as owned. The button shows this copy's price, while MainMenu charges the
    /// one on the Data.gunsMenu entry.
    /// </summary>
    public int price;
    /// <summary>
    /// MainMenu.StartGame calls ShrinkGun on the guns where this is false.
    /// </summary>
    public bool selected;

    /// <summary>The gun most recently centred is not owned yet.</summary>
    public static bool isBuyable;

    private Transform? play;
    private Transform? gunName;
    private AudioSource? shootSound;

    protected override void OnCreate()
    {
        selected = false;
        gunName = Ancestor(3) is { ChildCount: > 0 } nameParent ? nameParent.GetChild(0).Transform : null;
        play = Ancestor(4) is { ChildCount: > 1 } menu && menu.GetChild(1).ChildCount > 0 ? menu.GetChild(1).GetChild(0).Transform : null;
        shootSound = GetComponent<AudioSource>();
        GetComponent<Animation>()?.Play("Shrink");
    }

    protected override void OnFirstFrame() => PlayOnButton("BuyToPlay");

    protected override void OnPointerPressed()
    {
        if (GameObject.ChildCount > 0 && GameObject.GetChild(0).GetComponent<Animation>() is { } shot)
        {
            // From the start even while the last shot still plays, as a fresh shot would.
            shot.Stop();
            shot.Play();
        }
        if (shootSound is not null)
        {
            shootSound.Stop();
            shootSound.Play();
        }
    }

    protected override void OnContactBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("ScrollCenter"))
            return;
        SetHighlight(true);
        selected = true;
        // The sibling index doubles as the gun's index in Data.gunsMenu, so the carousel must keep
        // its children in that order.
        MainMenu.gunNumber = GameObject.SiblingIndex;
        GetComponent<Animation>()?.Play("Grow");

        var owned = Engine.Store.Get(Keys.GunBought(MainMenu.gunNumber)) != 0 || price <= 0;
        var label = play is { GameObject.ChildCount: > 0 } ? play.GameObject.GetChild(0) : null;
        if (owned)
        {
            isBuyable = false;
            if (label is { ActiveSelf: false })
                PlayOnButton("BuyToPlay");
        }
        else
        {
            isBuyable = true;
            if (label is { ActiveSelf: true })
                PlayOnButton("PlayToBuy");
            // Written even when no clip plays, because two unowned guns in a row can differ in
            // price.
            if (play is { GameObject.ChildCount: > 1 } && play.GameObject.GetChild(1).GetComponent<Text>() is { } priceText)
                priceText.Value = price.ToString(CultureInfo.InvariantCulture);
        }
        StartSequence(ChangeName());
    }

    /// <summary>
    /// Leaves gunNumber and isBuyable alone, so between two guns they still describe the last one
    /// centred.
    /// </summary>
    protected override void OnContactEnd(Collider other)
    {
        if (!other.GameObject.CompareTag("ScrollCenter"))
            return;
        SetHighlight(false);
        selected = false;
        GetComponent<Animation>()?.Play("Shrink");
    }

    public void ShrinkGun() => GetComponent<Animation>()?.Play("FullyShrink");

    public IEnumerator<Wait> ChangeName()
    {
        gunName?.GetComponent<Animation>()?.Play("GunNameFadeOut");
        yield return Wait.Seconds(0.085f);
        // Read after the wait, so if another gun was centred meanwhile, the newer name appears.
        var gun = MainMenu.gunNumber;
        if (gunName?.GetComponent<Text>() is { } text && gun < Data.gunsMenu.Length)
        {
            var name = Data.gunsMenu[gun].Name;
            // Drops the first 10 characters: a 13-character name shows its last 3, and one of 10
            // or fewer shows nothing.
            text.Value = name.Length > 10 ? name[10..] : "";
        }
        gunName?.GetComponent<Animation>()?.Play("GunNameFadeIn");
    }

    private void SetHighlight(bool shown)
    {
        if (GameObject.ChildCount == 0)
            return;
        var body = GameObject.GetChild(0);
        for (var i = 0; i < 2 && i < body.ChildCount; i++)
            body.GetChild(i).SetActive(shown);
    }

    private void PlayOnButton(string clip) => play?.GetComponent<Animation>()?.Play(clip);

    /// <summary>
    /// Climbs that many parents, 0 being this object itself; null when the chain ends sooner.
    /// </summary>
    private GameObject? Ancestor(int generations)
    {
        var item = GameObject;
        for (var i = 0; i < generations && item is not null; i++)
            item = item.Parent;
        return item;
    }
}
