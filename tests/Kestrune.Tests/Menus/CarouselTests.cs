/*
 * Plays the main menu in a TestGame and checks how the gun carousel moves by drag, key, wheel,
 * arrow button and tap, and what play answers for a gun not yet owned. A test brings a gun to the
 * centre with ShowGun, queues input at game.Now, steps at least a frame so that the input is read,
 * waits in SettleGlide and compares the outcome in AssertCentred. The chosen gun and the row of
 * guns are read from the statics MainMenu.gunNumber and ScrollSnap.guns, not from the game passed
 * in. The purchase tests look at the store, the sounds played and the feedback object under play
 * instead.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The gun carousel of the main menu: drags that glide to the nearest gun, and the keys.</summary>
public sealed class CarouselTests
{
    private const string ViewPath = "Menu Canvas/Main Menu/Carousel/Scroll View";
    private static readonly string[] Names = ["Pistol", "Revolver", "Shotgun", "Rifle", "Launcher"];

    private static ScrollView View(TestGame game) => game.Find(ViewPath).GetRequiredComponent<ScrollView>();

    /// <summary>
    /// Both parts are needed: LerpH alone is also false while a drag still holds the row. Step a
    /// frame after queuing input before calling this, since until the input is read the carousel
    /// looks settled already.
    /// </summary>
    private static void SettleGlide(TestGame game) =>
        game.StepUntil(() => !game.Carousel.LerpH && !View(game).IsDragging, 4, "the glide to end");

    /// <summary>
    /// Moves the game on by 0.3 s as a side effect, so input queued after it belongs to a later
    /// game.Now.
    /// </summary>
    private static void AssertCentred(TestGame game, int gun)
    {
        Assert.Equal(gun, MainMenu.gunNumber);
        // Five guns leave four gaps, so the stops are 0, 0.25, 0.5, 0.75 and 1; gun 3 must rest at
        // 0.75, compared to four decimals.
        Assert.Equal(gun / 4f, View(game).HorizontalNormalizedPosition, 4);
        // The number and the position must be right as soon as the glide ends; the name and the
        // selection are given 0.3 s to follow.
        game.StepSeconds(0.3);
        Assert.Equal(Names[gun], game.Find("Menu Canvas/Main Menu/Carousel/Gun Name").GetRequiredComponent<Text>().Value);
        Assert.True(ScrollSnap.guns[gun].GetChild(0).GetChild(0).ActiveSelf);
        Assert.Single(ScrollSnap.guns, g => g.GetRequiredComponent<GunUI>().selected);
    }

    /// <summary>
    /// The stops lie 0.25 apart, so the choice changes at 0.125, 0.375, 0.625 and 0.875: 0.1 falls
    /// back to gun 0 while 0.14 goes on to gun 1, and 0.6 stays with gun 2 while 0.7 reaches gun 3.
    /// The values 1.2 and -0.2 let go beyond the ends and must come back to the end guns.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.14f, 1)]
    [InlineData(0.3f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(0.7f, 3)]
    [InlineData(0.9f, 4)]
    [InlineData(1.2f, 4)]
    [InlineData(-0.2f, 0)]
    public void A_drag_that_lets_go_anywhere_glides_to_the_nearest_gun(float endAt, int gun)
    {
        using var game = new TestGame();
        // Gun 2 rests at 0.5, which is the starting point the drag distance below is measured
        // from.
        game.ShowGun(2);
        var view = (RectTransform)game.Find(ViewPath).Transform;
        var content = (RectTransform)view.GameObject.GetChild(0).Transform;
        // A normalised step moves the content by what the view cannot show, in the view's own (scaled) units.
        var perUnit = (content.Size.X - view.Size.X) * view.LocalScale.X;
        var from = ScriptedInput.PointerAt(game.Engine, ViewPath)!.Value;
        // The content follows the pointer, so a higher position needs a drag to the left, hence
        // the minus. For endAt 0.7 the pointer travels 0.2 of perUnit leftwards.
        var to = from - new Vector2((endAt - 0.5f) * perUnit, 0);
        game.Input.Drag(from, to, game.Now, game.Now + 0.4);
        // Without this wait SettleGlide could find the row at rest before the drag has begun, and
        // end at gun 2.
        game.StepUntil(() => View(game).IsDragging, 1, "the drag to begin");
        SettleGlide(game);
        AssertCentred(game, gun);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_arrow_keys_step_to_every_gun_and_back(int gun)
    {
        // Goes out to the gun and back to the first; for gun 0 the second ShowGun asks for the gun
        // already in the centre.
        using var game = new TestGame();
        game.ShowGun(gun);
        AssertCentred(game, gun);
        game.ShowGun(0);
        AssertCentred(game, 0);
    }

    [Fact]
    public void A_and_D_step_too_and_quick_presses_add_up()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        // The presses are 0.05 s apart, so the later ones come while the first glide is under way.
        // Each must add to the gun being headed for, not to the one nearest at that moment: 0 and
        // three presses make 3. The first glide has to outlast the 0.1 s, or SettleGlide would
        // return with presses still unread.
        game.Input.Press("d", game.Now);
        game.Input.Press("d", game.Now + 0.05);
        game.Input.Press("d", game.Now + 0.1);
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 3);
        game.Input.Press("a", game.Now);
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 2);
        // At an end a further press stays there.
        game.ShowGun(4);
        game.Input.Press("right", game.Now);
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 4);
    }

    /// <summary>
    /// Left and Right (a pad's D-pad and stick arrive as them) step the carousel only while the focus is on
    /// it or on play; among the four buttons under play they move the focus, and A and D do nothing there.
    /// </summary>
    [Theory]
    [InlineData("Buttons/Achievements", "left", "Buttons/Challenges", 0)]
    [InlineData("Buttons/Challenges", "right", "Buttons/Achievements", 0)]
    [InlineData("Buttons/Settings", "left", "Buttons/Leaderboard", 0)]
    [InlineData("Buttons/Leaderboard", "right", "Buttons/Settings", 0)]
    [InlineData("Buttons/Challenges", "left", "Carousel/Previous", 0)]
    [InlineData("Buttons/Achievements", "d", "Buttons/Achievements", 0)]
    [InlineData("Buttons/Play", "right", "Buttons/Play", 1)]
    [InlineData("Buttons/Play", "d", "Buttons/Play", 1)]
    [InlineData("Carousel/Next", "right", "Carousel/Next", 1)]
    [InlineData("Carousel/Previous", "a", "Carousel/Previous", -1)]
    public void Left_and_right_step_the_carousel_from_play_and_its_arrows_and_move_the_focus_among_the_buttons(string from, string key, string to, int steps)
    {
        using var game = new TestGame();
        game.ShowGun(2);
        // Set after ShowGun, so whatever bringing the gun to the centre does to the focus is
        // overridden.
        game.Engine.Focus.SetFocus(game.Find("Menu Canvas/Main Menu/" + from), showRing: true);
        game.Input.Press(key, game.Now);
        game.Step();
        SettleGlide(game);
        Assert.Equal(game.Find("Menu Canvas/Main Menu/" + to).GetComponent<Selectable>(), game.Engine.Focus.Focused);
        // Checked along with the focus because one press must do one of the two: left from
        // Challenges lands on the Previous arrow, yet the gun stays at 2, while "a" on that arrow
        // leaves the focus there and goes to gun 1.
        AssertCentred(game, 2 + steps);
    }

    /// <summary>The script's input, with one turn of the mouse wheel in the next frame.</summary>
    private sealed class WheelTurn(IInputSource script) : IInputSource
    {
        /// <summary>
        /// One assignment lasts for one frame, since Poll sets it back to zero after handing it
        /// over.
        /// </summary>
        public float Notches { get; set; }

        public void Poll(InputFrame frame, Engine engine)
        {
            // The script fills the frame first; the wheel is written afterwards so that the script
            // cannot overwrite it.
            script.Poll(frame, engine);
            frame.WheelDelta = Notches;
            // Left standing, the same notch would be delivered again in the next frame and step a
            // further gun.
            Notches = 0f;
        }
    }

    [Fact]
    public void The_mouse_wheel_steps_one_gun_a_notch()
    {
        using var game = new TestGame();
        game.ShowGun(2);
        // Wraps the game's own script instead of replacing it, so input queued on game.Input still
        // gets through.
        var wheel = new WheelTurn(game.Input);
        game.Engine.Input.Source = wheel;
        // A negative notch goes to the next gun, a positive one to the previous.
        wheel.Notches = -1f;
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 3);
        wheel.Notches = 1f;
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 2);
    }

    [Fact]
    public void The_keys_leave_the_carousel_alone_while_a_name_is_typed()
    {
        using var game = new TestGame();
        // No ShowGun here: a new game opens on the name entry, and the press at 0.5 s has to
        // arrive while that is still up.
        game.Input.Press("right", 0.5);
        game.StepSeconds(1.5);
        // Guards the premise; with the entry closed, an unmoved carousel would prove nothing about
        // typing.
        Assert.True(game.Find(TestGame.NameEntry).ActiveInHierarchy);
        Assert.Equal(0, MainMenu.gunNumber);
        Assert.False(game.Carousel.LerpH);
    }

    [Fact]
    public void The_arrow_buttons_step_for_a_mouse_alone()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Carousel/Next", game.Now);
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 1);
        game.Input.Click("Menu Canvas/Main Menu/Carousel/Previous", game.Now);
        game.Step();
        SettleGlide(game);
        AssertCentred(game, 0);
    }

    [Fact]
    public void A_tap_on_a_menu_gun_fires_it_and_does_not_move_the_carousel()
    {
        using var game = new TestGame();
        game.ShowGun(1);
        game.Input.Click(ScrollSnap.guns[1].Path, game.Now);
        game.Step();
        Assert.True(ScrollSnap.guns[1].GetChild(0).GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("MenuGunShot"));
        // Gun 1 is the revolver, so its own shot must be among the sounds the silent output has
        // recorded.
        Assert.Contains("Sounds/Guns/Revolver", ((SilentAudioOutput)game.Engine.Audio.Output).Played);
        // Leaves time for a wrongly started glide to show before the position is compared.
        game.StepSeconds(0.5);
        AssertCentred(game, 1);
    }

    /// <summary>
    /// With stops at 0, 0.5 and 1 the first midpoint is 0.25: exactly there the lower index wins,
    /// and 0.26 already belongs to index 1. Positions outside the range go to the end stops. NaN
    /// compares false with any number, and must still give a valid index, 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0)]
    [InlineData(0.26f, 1)]
    [InlineData(1.2f, 2)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_nearest_stop_of_three_goes_to_the_lower_on_a_tie(float position, int nearest) =>
        Assert.Equal(nearest, ScrollSnap.FindNearest(position, [0f, 0.5f, 1f]));

    [Fact]
    public void The_background_joins_the_row_after_a_second_and_the_guns_keep_their_places()
    {
        using var game = new TestGame();
        // Two frames in, the row holds the guns alone; the background comes in only during the
        // wait below.
        game.Step(2);
        var content = game.Find(ViewPath + "/Content");
        Assert.Equal(5, content.ChildCount);
        game.StepSeconds(1.1);
        Assert.Equal(6, content.ChildCount);
        Assert.Equal("Background", content.GetChild(5).Name);
        // A gun's number is also its child index, so the background has to be added behind the
        // guns; put in front, it would shift them all by one.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Same(ScrollSnap.guns[i], content.GetChild(i)));
    }

    /// <summary>
    /// One object carries both answers of play: the particle burst for a purchase and the
    /// PriceShort animation for a refusal.
    /// </summary>
    private const string Feedback = TestGame.PlayButton + "/Buy Feedback";

    private static Color PriceColour(TestGame game) => game.Find(TestGame.PlayButton + "/Price").GetRequiredComponent<Text>().Color;

    /// <summary>
    /// The list grows from the start of the game, so a test that wants the answer to one press has
    /// to leave out what was heard before it.
    /// </summary>
    private static IReadOnlyList<string> Played(TestGame game) => ((SilentAudioOutput)game.Engine.Audio.Output).Played;

    private static void PressPlay(TestGame game, string press)
    {
        if (press == "click")
            game.Input.Click(TestGame.PlayButton, game.Now);
        else
        {
            // Enter from the keyboard; a pad's bottom face button arrives as space.
            Assert.Same(game.Find(TestGame.PlayButton).GetRequiredComponent<Button>(), game.Engine.Focus.Focused);
            game.Input.Press(press, game.Now);
        }
    }

    /// <summary>
    /// 499 and 500 stand on either side of the price, and 700 shows that the price is taken and not
    /// the whole purse: 200 must be left.
    /// </summary>
    public static TheoryData<string, int, bool> Purchases => new()
    {
        // The shotgun costs 500.
        { "click", 499, false },
        { "enter", 499, false },
        { "space", 0, false },
        { "click", 500, true },
        { "enter", 700, true },
        { "space", 500, true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Play_on_a_gun_not_owned_answers_with_a_flashing_price_and_a_buzz_or_a_coin_burst_and_a_ring(string press, int coins, bool buys)
    {
        // Started by hand, so that the coins are in the store before the game reads it.
        using var game = new TestGame(start: false);
        game.Engine.Store.Set(Keys.Coins, coins);
        game.Host.Start();
        game.ShowGun(2);
        // The designed look is noted before the press, since the flash changes the colour and must
        // later give it back.
        var design = PriceColour(game);
        var place = ((RectTransform)game.Find(TestGame.PlayButton + "/Price").Transform).AnchoredPosition;
        var burst = game.Find(Feedback).GetRequiredComponent<ParticleSystem>();
        var heard = Played(game).Count;

        PressPlay(game, press);
        game.Step(2);
        // Skips the sounds of the start and of the way to the gun; exactly one sound may answer
        // the press.
        var sounds = Played(game).Skip(heard).ToArray();
        Assert.Equal(buys ? ["Sounds/UI/Bought"] : ["Sounds/UI/Refused"], sounds);
        Assert.Equal(buys, burst.IsAlive);
        Assert.Equal(!buys, game.Find(Feedback).GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("PriceShort"));
        if (!buys)
        {
            Assert.True(game.Find(TestGame.PlayButton + "/Price").ActiveInHierarchy);
            Assert.Equal(Color.White, PriceColour(game));
        }
        Assert.Equal(buys, game.Find(TestGame.PlayButton + "/Label").ActiveSelf);

        // Then the price is as it was designed again, and the coins are gone; nothing else came of it.
        game.StepSeconds(1);
        Assert.False(burst.IsAlive);
        Assert.Equal(design, PriceColour(game));
        Assert.Equal(place, ((RectTransform)game.Find(TestGame.PlayButton + "/Price").Transform).AnchoredPosition);
        Assert.Equal(buys ? coins - 500 : coins, game.Engine.Store.Get(Keys.Coins));
        Assert.Equal(buys ? 1 : 0, game.Engine.Store.Get(Keys.GunBought(2)));
        // No object tagged Gun means no run began: the press that buys a gun does not play it as
        // well.
        Assert.Null(game.Scene.FindWithTag("Gun"));
    }

    [Fact]
    public void A_second_press_with_too_few_coins_shakes_the_price_again_from_the_start()
    {
        using var game = new TestGame();
        game.ShowGun(1);
        game.Input.Click(TestGame.PlayButton, game.Now);
        game.StepSeconds(0.3);
        var animation = game.Find(Feedback).GetRequiredComponent<Kestrune.Platform.Animation>();
        // Shows that the first shake is well under way, so the small clip time after the second
        // click can only come from a restart; IsPlaying would be true either way.
        Assert.True(animation.ClipTime > 0.2f);
        game.Input.Click(TestGame.PlayButton, game.Now);
        game.Step(2);
        Assert.True(animation.IsPlaying("PriceShort"));
        Assert.True(animation.ClipTime < 0.1f);
        Assert.Equal(2, Played(game).Count(s => s == "Sounds/UI/Refused"));
    }

    /// <summary>
    /// Tells for each arrow whether it can be pressed, which the tests compare as a pair.
    /// </summary>
    private static (bool Previous, bool Next) Arrows(TestGame game) =>
        (game.Find("Menu Canvas/Main Menu/Carousel/Previous").GetRequiredComponent<Button>().Interactable,
         game.Find("Menu Canvas/Main Menu/Carousel/Next").GetRequiredComponent<Button>().Interactable);

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(3, true, true)]
    [InlineData(4, true, false)]
    public void The_arrow_pointing_past_either_end_is_dimmed_and_cannot_be_pressed(int gun, bool previous, bool next)
    {
        using var game = new TestGame();
        game.ShowGun(gun);
        Assert.Equal((previous, next), Arrows(game));
        // A click on a dimmed arrow moves nothing.
        var dimmed = previous ? (next ? null : "Next") : "Previous";
        if (dimmed is null)
            return;
        game.Input.Click("Menu Canvas/Main Menu/Carousel/" + dimmed, game.Now);
        game.StepSeconds(0.5);
        Assert.Equal(gun, MainMenu.gunNumber);
        Assert.False(game.Carousel.LerpH);
    }

    [Fact]
    public void Pressing_an_arrow_up_to_the_end_hands_its_focus_to_the_other_arrow_not_to_play()
    {
        using var game = new TestGame();
        // One gun short of the end, so a single press on Next heads for the last one.
        game.ShowGun(3);
        var next = game.Find("Menu Canvas/Main Menu/Carousel/Next").GetRequiredComponent<Button>();
        game.Engine.Focus.SetFocus(next, showRing: true);
        game.Input.Press("enter", game.Now);
        game.Step();
        // Dimmed with the press that heads for the last gun, before the glide gets there.
        Assert.Equal((true, false), Arrows(game));
        Assert.Same(game.Find("Menu Canvas/Main Menu/Carousel/Previous").GetRequiredComponent<Button>(), game.Engine.Focus.Focused);
        Assert.True(game.Engine.Focus.ShowRing);
        // A quick further press lands on the other arrow: no run starts and nothing is bought.
        game.Input.Press("enter", game.Now);
        game.StepSeconds(1);
        // The first press made gun 4 the target, and the second, now on Previous, steps back from
        // it to 3.
        Assert.Equal(3, MainMenu.gunNumber);
        Assert.Null(game.Scene.FindWithTag("Gun"));
        Assert.True(game.Find("Menu Canvas").ActiveSelf);
    }
}
