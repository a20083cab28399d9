/*
 * Drives challenge runs from the menu click to the stored star, and checks the store, the result
 * panel, the goal line and the death menu. Tests build a host through Game, which can fill the
 * store before the start, and enter a run through StartChallenge. CountOne then moves a
 * challenge's counter and Hover holds the gun in place between counts. A star level is a number
 * from 0 to 3 kept per gun and challenge. Much of the state read here is static (Coroutines.gun,
 * Coin.coinCount, Challenges, ChallengeMenu, MainMenu.escape), so the order of resets and steps
 * matters.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

/// <summary>The challenge menu, challenge runs and the stars they earn, in the game scene.</summary>
public sealed class ChallengeTests
{
    private const string Menu = "Menu Canvas/Challenges/Menu";
    private const string Window = Menu + "/Window";
    private const string Result = "Game Interface/Challenge Result";
    private const string OpenButton = "Menu Canvas/Main Menu/Buttons/Challenges";

    /// <summary>
    /// An earned star is drawn in this colour and a missing one in black; the star checks compare
    /// against it exactly, so a change of the game's gold must be made here too.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(255, 215, 0, 255);

    /// <summary>Rows stand in gun order: the designed row is gun 0's, the copies follow it.</summary>
    private static string ChallengeButton(int gun, int challenge) => $"{Menu}/List/Rows/#{gun}/#1/Buttons/Challenge {challenge + 1}";

    /// <summary>
    /// Reads the level from the store rather than from a menu, so it shows what was really saved. A
    /// pair that was never set reads 0.
    /// </summary>
    private static int Level(TestGame game, int gun, int challenge) => game.Engine.Store.Get(Keys.Challenge(gun, challenge));

    private static void Click(TestGame game, string path)
    {
        // The click is stamped with the current game time and only takes effect as frames run,
        // hence the two steps before the caller looks at the result.
        game.Input.Click(path, game.Now);
        game.Step(2);
    }

    /// <summary>The menu as a player opens it: from the main menu's button, once the menu has settled.</summary>
    private static void OpenMenu(TestGame game)
    {
        game.ShowGun(0);
        Click(game, OpenButton);
        Assert.True(game.Find(Menu).ActiveInHierarchy);
    }

    /// <summary>Picks a gun's challenge in the menu and plays it; returns once the gun is in the course.</summary>
    private static void StartChallenge(TestGame game, int gun, int challenge)
    {
        OpenMenu(game);
        Click(game, ChallengeButton(gun, challenge));
        Assert.True(game.Find(Window).ActiveSelf);
        // The field is static and may still hold a gun from an earlier run. Clearing it before
        // Play makes the wait below end on the gun of the new run only.
        Coroutines.gun = null;
        game.Input.Click(Window + "/Play", game.Now);
        game.StepUntil(() => Coroutines.gun is { ActiveInHierarchy: true }, 2, "the challenge gun to enter the course");
        game.Step();
    }

    private static TestGame Game(Action<PreferencesStore>? prepare = null)
    {
        // The host is created without starting so that stars and bought guns are already in the
        // store when the scene first reads it; preparing after Start could come too late.
        var game = new TestGame(start: false);
        prepare?.Invoke(game.Engine.Store);
        game.Host.Start();
        return game;
    }

    /// <summary>
    /// The tagged object is only the holder; its first child is the body that moves, collides and
    /// carries the GunCollider.
    /// </summary>
    private static GameObject GunBody(TestGame game) => game.Scene.FindWithTag("Gun")!.GetChild(0);

    /// <summary>Puts a course object on the gun; its contact begins on the next step.</summary>
    private static void PlaceOnGun(TestGame game, string template)
    {
        // Only the depth is replaced: the object lands on the gun's X and Y but in the plane Z =
        // 0, whatever depth the gun is drawn at.
        var at = GunBody(game).Transform.Position;
        game.Scene.Instantiate(game.Engine.Content.Template("Prefabs/Course/" + template), at with { Z = 0 }, 0f);
    }

    /// <summary>
    /// Moves one challenge's counter on by one the way a run does, through its real counting site, and
    /// returns the counter's new value.
    /// </summary>
    private static int CountOne(TestGame game, int challenge, ref int last)
    {
        // Each branch waits for the game's own counter to move and stores it in last, so the
        // caller sees real values and not a count of calls. Challenges 0 and 4 use the score, 1
        // the shots, 2 the boosters, 3 the coins and 5 the bullet pickups.
        var body = GunBody(game);
        switch (challenge)
        {
            case 0:
            case 4:
                // The score is the camera's height: lift it by two units, one point.
                var camera = game.Find("Main Camera").Transform;
                // With last = 24 the camera goes to Y = 2 * 25 + 0.5 = 50.5, which scores 25. The
                // extra half unit keeps the height away from the border between two points, where
                // rounding could tip the score either way.
                camera.Position = camera.Position with { Y = 2 * (last + 1) + 0.5f };
                game.Step();
                return last = Score.ScoreOf(camera.Position.Y);
            case 1:
                var gun = Coroutines.gun!.GetRequiredComponent<Gun>();
                var before = gun.shotsFired;
                // The trigger is held all along (see the caller); the magazine never runs dry.
                Gun.ammo = gun.fullAmmo;
                // Hover runs before every check, so the recoil of the shot being waited for cannot
                // carry the gun off in the meantime.
                game.StepUntil(() =>
                {
                    Hover(game);
                    return gun.shotsFired > before;
                }, 1, "the next shot");
                return last = gun.shotsFired;
            default:
                // The count is read before the object is placed, and the wait ends when it has
                // grown, so a pickup made earlier cannot be taken for this one. The pattern's last
                // arm stands for challenge 5, the only other value the tests pass here.
                var collider = body.GetRequiredComponent<GunCollider>();
                var count = challenge switch { 2 => collider.boosterCount, 3 => Coin.coinCount, _ => collider.bulletCount };
                PlaceOnGun(game, challenge switch { 2 => "Booster", 3 => "Coin", _ => "Ammo" });
                game.StepUntil(() => (challenge switch { 2 => collider.boosterCount, 3 => Coin.coinCount, _ => collider.bulletCount }) > count, 1, "the pickup to count");
                return last = challenge switch { 2 => collider.boosterCount, 3 => Coin.coinCount, _ => collider.bulletCount };
        }
    }

    /// <summary>Keeps the gun where it is, so a long count neither falls into the death area nor flies off.</summary>
    private static void Hover(TestGame game)
    {
        // Forces and spin are both cleared, since either alone would still move the gun by the
        // next step.
        Gun.ResetForces();
        foreach (var body in new[] { Gun.gunRight, Gun.gunLeft })
        {
            // Either static field can be empty, as when a run has a single gun, so each is checked
            // on its own.
            if (body is null)
                continue;
            body.AngularVelocity = 0f;
            // A hundred shots drift the gun down; a dead gun fires no more, so keep it clear of the death area.
            var at = body.GameObject.Transform.Position;
            // Works as a floor, not a fixed height: a gun at Y = -3 is put back to -2.5, while one
            // at -1 stays where it is.
            if (at.Y < HoverFloor)
                body.GameObject.Transform.Position = at with { Y = HoverFloor };
        }
    }

    private const float HoverFloor = -2.5f;

    /// <summary>
    /// Walks one counter up by ones to two past the third threshold and notes the star level after
    /// each count. For challenge 2 with 5, 15 and 25 the levels must be 0 for counts 1 to 4, 1 for
    /// 5 to 14, 2 for 15 to 24 and 3 for 25 to 27.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 50, 100)]
    [InlineData(1, 30, 60, 100)]
    [InlineData(2, 5, 15, 25)]
    [InlineData(3, 25, 50, 100)]
    [InlineData(4, 25, 50, 100)]
    [InlineData(5, 5, 15, 25)]
    public void A_challenge_run_earns_its_three_stars_at_its_three_thresholds_in_order(int challenge, int first, int second, int third)
    {
        using var game = Game();
        StartChallenge(game, 0, challenge);
        Assert.True(ChallengeMenu.challengeMode);
        // Exactly one of the six flags may be set; a second one would let another challenge earn
        // stars in the same run.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == challenge).ToArray(), ChallengeMenu.challengeActive);
        if (challenge is 0 or 4)
        {
            // The score follows the camera alone here: the gun stays still below it.
            Gun.Pause();
            // With the camera's own movement on, the height would change between counts and the
            // score could skip or repeat a value.
            game.Find("Main Camera").GetRequiredComponent<CameraMovement>().Enabled = false;
        }
        // The coin counter is static, so coins from an earlier run would otherwise be added to
        // this one and break the count from 1.
        Coin.coinCount = 0;
        // One press held for 60 seconds of game time covers the whole count of shots; CountOne
        // relies on it and never presses the trigger itself.
        if (challenge == 1)
            game.Input.Hold("space", game.Now, game.Now + 60);

        var levels = new List<(int Counter, int Level)>();
        var last = 0;
        while (last < third + 2)
        {
            Hover(game);
            CountOne(game, challenge, ref last);
            levels.Add((last, Level(game, 0, challenge)));
            if (last == first)
                Assert.True(game.Find(Result).ActiveSelf, "the result panel shows at the first threshold");
        }
        // The expected level is worked out from the counter alone, highest threshold first, so a
        // star given one count early or late fails at that very entry.
        Assert.All(levels, step => Assert.Equal(step.Counter >= third ? 3 : step.Counter >= second ? 2 : step.Counter >= first ? 1 : 0, step.Level));
        // Proves that the walk skipped nothing: the counters must be 1, 2, 3 and so on up to third
        // + 1. Without it a jump over a threshold could go unnoticed.
        Assert.Equal(Enumerable.Range(1, third + 1), levels.Select(l => l.Counter).Take(third + 1));
    }

    /// <summary>
    /// A star is given when the counter equals a threshold and the level is the one just below it.
    /// The test holds a score on a threshold, jumps over the next one, and then calls
    /// AchieveChallenge directly. Challenge 3 starts with one star as a control that must not
    /// change.
    /// </summary>
    [Fact]
    public void A_held_score_or_a_later_run_never_raises_a_star_twice_and_a_missed_first_star_blocks_the_second()
    {
        using var game = Game(store => store.Set(Keys.Challenge(0, 3), 1));
        StartChallenge(game, 0, 0);
        Gun.Pause();
        game.Find("Main Camera").GetRequiredComponent<CameraMovement>().Enabled = false;
        var camera = game.Find("Main Camera").Transform;

        // Sitting at 25 for many frames: the panel comes and goes, the level stays 1.
        camera.Position = camera.Position with { Y = 50.5f };
        // Height 50.5 is score 25. Eight seconds outlast the panel's showing of a little over
        // three, so the score is still on the threshold after the panel has gone.
        game.StepSeconds(8);
        Assert.Equal(1, Level(game, 0, 0));

        // Jumping from 49 to 51 passes the second threshold without its value: nothing.
        camera.Position = camera.Position with { Y = 98.5f };
        game.Step();
        // The heights 98.5 and 102.5 score 49 and 51. No frame sees 50, so the second star is not
        // given although the score is now above it.
        camera.Position = camera.Position with { Y = 102.5f };
        game.Step();
        Assert.Equal(1, Level(game, 0, 0));

        // Only the challenge being played counts: challenge 3's level is left alone.
        Challenges.challengeNumber = 5;
        // The first argument is the counter, the others the three thresholds. At level 0 a count
        // of 15 meets the second threshold but stores nothing, because the first star is missing.
        // A count of 5 then stores 1, and repeating it leaves 1.
        Coroutines.AchieveChallenge(15, 5, 15, 25);
        Assert.Equal(0, Level(game, 0, 5));
        Coroutines.AchieveChallenge(5, 5, 15, 25);
        Coroutines.AchieveChallenge(5, 5, 15, 25);
        Assert.Equal(1, Level(game, 0, 5));
        Assert.Equal(1, Level(game, 0, 3));
    }

    /// <summary>
    /// Challenge 4 counts points since the last booster, not since the start of the run. With a
    /// booster taken at 40, the second star at 50 points falls due at score 90, not at 50.
    /// </summary>
    [Fact]
    public void A_booster_starts_the_booster_free_stretch_again_so_the_second_star_needs_fifty_points_in_one_stretch()
    {
        using var game = Game();
        StartChallenge(game, 0, 4);
        Gun.Pause();
        game.Find("Main Camera").GetRequiredComponent<CameraMovement>().Enabled = false;
        var camera = game.Find("Main Camera").Transform;
        void ScoreTo(int from, int to)
        {
            // Goes through each score on a frame of its own, since a threshold that no frame lands
            // on gives no star.
            for (var score = from; score <= to; score++)
            {
                camera.Position = camera.Position with { Y = 2 * score + 0.5f };
                game.Step();
            }
        }
        ScoreTo(1, 40);
        Assert.Equal(1, Level(game, 0, 4));

        // A booster at 40: the stretch starts again there.
        Gun.Resume();
        // The stored booster total is read before the pickup, and its rise is the sign that the
        // contact was really handled. The gun is resumed only for this contact and paused again
        // right after.
        var boosters = game.Engine.Store.Get(Keys.CollectSpeed);
        PlaceOnGun(game, "Booster");
        game.StepUntil(() => game.Engine.Store.Get(Keys.CollectSpeed) > boosters, 1, "the booster contact");
        Gun.Pause();
        game.Step();
        // The flag raised by the booster must be down again after one more step; if it stayed up,
        // the stretch would start anew on each later frame and never reach 50.
        Assert.False(GunCollider.boosterUsed);

        // Score 89 is 49 points after the booster, one short. The stretch passes 25 points again
        // at 65, but the first star is already held, so the level stays 1.
        ScoreTo(41, 89);
        Assert.Equal(1, Level(game, 0, 4));
        ScoreTo(90, 90);
        Assert.Equal(2, Level(game, 0, 4));
    }

    /// <summary>
    /// The panel belongs to reaching a threshold, not to earning a star. Challenge 2 starts with
    /// one star, so the fifth booster stores nothing and must still show the panel, while the
    /// fifteenth raises the level to 2 and shows it again.
    /// </summary>
    [Fact]
    public void The_result_panel_shows_the_stored_stars_for_three_seconds_and_hides_itself_whether_or_not_a_star_was_earned()
    {
        using var game = Game(store => store.Set(Keys.Challenge(0, 2), 1));
        StartChallenge(game, 0, 2);
        var panel = game.Find(Result);
        Assert.False(panel.ActiveSelf);
        // Child 0 of the panel is the text and children 1 to 3 are the stars. Opacity is set to 1
        // before comparing, because the panel is fading in and its colours are partly transparent
        // at that time.
        bool[] GoldStars() => [.. Enumerable.Range(1, 3).Select(i => panel.GetChild(i).GetRequiredComponent<Image>().Color.WithAlpha(1) == Gold)];

        // The first threshold again, with its star already held: nothing is stored, the panel still shows.
        var count = 0;
        while (count < 5)
        {
            Hover(game);
            CountOne(game, 2, ref count);
        }
        Assert.True(panel.ActiveSelf);
        // Taken in the frame the panel is first seen, before any further step, so that the time
        // measured below covers the whole showing.
        var shownAt = game.Now;
        Assert.Equal(1, Level(game, 0, 2));
        game.StepSeconds(0.15);
        Assert.Equal("Use booster 5/15/25 times", panel.GetChild(0).GetRequiredComponent<Text>().Value);
        Assert.Equal([true, false, false], GoldStars());
        Assert.True(panel.GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("ChallengeGameFadeIn"));
        game.StepUntil(() =>
        {
            Hover(game);
            return !panel.ActiveSelf;
        }, 4, "the panel to hide itself");
        // The window is narrow on purpose: it fails on a panel that hides early as well as on one
        // whose timer is restarted while it shows.
        Assert.InRange(game.Now - shownAt, 3.25, 3.32);

        // The count carries on from 5, so ten more boosters bring it to 15, the second threshold.
        while (count < 15)
        {
            Hover(game);
            CountOne(game, 2, ref count);
        }
        Assert.Equal(2, Level(game, 0, 2));
        Assert.True(panel.ActiveSelf);
        game.StepSeconds(0.15);
        Assert.Equal([true, true, false], GoldStars());
    }

    /// <summary>
    /// The name is the word, the gun and the challenge with nothing in between. Challenges run from
    /// 0 to 5, so the last digit is the challenge and the digits before it the gun: Challenge123 is
    /// gun 12, challenge 3, and Challenge100 is gun 10, challenge 0. Saved stars hang on these
    /// names, so changing the form would lose them.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "Challenge12")]
    [InlineData(12, 3, "Challenge123")]
    [InlineData(0, 5, "Challenge05")]
    [InlineData(10, 0, "Challenge100")]
    [InlineData(1, 0, "Challenge10")]
    public void Star_levels_are_kept_under_Challenge_the_gun_and_the_challenge(int gun, int challenge, string key)
    {
        using var game = Game();
        Assert.Equal(key, Keys.Challenge(gun, challenge).Name);
        (Challenges.gunNumber, Challenges.challengeNumber) = (gun, challenge);
        // A count of 7 equals the first threshold, so level 0 becomes 1. Reading it back through a
        // key built from the plain text shows that the write went to that exact name.
        Coroutines.AchieveChallenge(7, 7, 8, 9);
        Assert.Equal(1, game.Engine.Store.Get(new IntKey(key)));
    }

    /// <summary>
    /// Gun 1 is bought and two challenges hold stars, which gives the menu rows that differ. The
    /// test first compares each row with the gun it stands for, then opens the window for two
    /// challenges in turn to show that nothing of the first choice stays in the second.
    /// </summary>
    [Fact]
    public void The_menu_shows_each_guns_stars_locks_guns_not_bought_and_the_window_shows_the_chosen_challenge()
    {
        using var game = Game(store =>
        {
            store.Set(Keys.GunBought(1), 1);
            store.Set(Keys.Challenge(1, 2), 2);
            store.Set(Keys.Challenge(0, 4), 3);
        });
        OpenMenu(game);
        var rows = game.Find(Menu + "/List/Rows");
        Assert.Equal(Data.gunsMenu.Length, rows.ChildCount);
        for (var gun = 0; gun < rows.ChildCount; gun++)
        {
            var holder = rows.GetChild(gun).GetChild(1);
            Assert.Equal(gun.ToString(System.Globalization.CultureInfo.InvariantCulture), holder.Name);
            // Gun 0 and the bought gun 1 are open, as is any gun with price 0. The holder's first
            // child shows for those and its second child for the others, never both.
            var available = gun <= 1 || Data.gunsMenu[gun].GetRequiredComponent<GunUI>().price == 0;
            Assert.Equal(available, holder.GetChild(0).ActiveSelf);
            Assert.Equal(!available, holder.GetChild(1).ActiveSelf);
            Assert.Same(Data.gunsMenu[gun].GetRequiredComponent<GunUI>().gunSprite, rows.GetChild(gun).GetChild(0).GetChild(3).GetRequiredComponent<Image>().Sprite);
        }
        // The index of the first star is passed in because a challenge button has another child
        // before its stars, while the window's Stars object holds nothing ahead of them.
        Color[] Stars(GameObject parent, int first) => [.. Enumerable.Range(first, 3).Select(i => parent.GetChild(i).GetRequiredComponent<Image>().Color)];
        Assert.Equal([Gold, Gold, Color.Black], Stars(game.Find(ChallengeButton(1, 2)), 1));
        Assert.Equal([Gold, Gold, Gold], Stars(game.Find(ChallengeButton(0, 4)), 1));
        Assert.Equal([Color.Black, Color.Black, Color.Black], Stars(game.Find(ChallengeButton(1, 0)), 1));

        Click(game, ChallengeButton(1, 2));
        Assert.Equal((1, 2), (Challenges.gunNumber, Challenges.challengeNumber));
        // Challenges count from 0 in code and from 1 on screen, so challenge 2 is shown as 3.
        Assert.Equal("3", game.Find(Window + "/Number").GetRequiredComponent<Text>().Value);
        Assert.Equal("Use booster 5/15/25 times", game.Find(Window + "/Text").GetRequiredComponent<Text>().Value);
        Assert.Equal([Gold, Gold, Color.Black], Stars(game.Find(Window + "/Stars"), 0));

        Click(game, Window + "/Close");
        Click(game, ChallengeButton(0, 5));
        Assert.Equal("6", game.Find(Window + "/Number").GetRequiredComponent<Text>().Value);
        Assert.Equal("Collect 5/15/25 bullets", game.Find(Window + "/Text").GetRequiredComponent<Text>().Value);
        Assert.Equal([Color.Black, Color.Black, Color.Black], Stars(game.Find(Window + "/Stars"), 0));
    }

    /// <summary>
    /// Follows the focus from PLAY to a running challenge without a single click. MainMenu.escape
    /// tells what the back key does at each stage: 1 in the main menu, 2 with the challenge menu
    /// open and 3 during the run.
    /// </summary>
    [Fact]
    public void Keys_alone_open_the_menu_pick_a_challenge_and_play_it_and_the_back_key_closes_the_menu()
    {
        using var game = Game();
        game.ShowGun(0);
        void Press(string key)
        {
            game.Input.Press(key, game.Now);
            game.Step(2);
        }
        // From PLAY, down reaches the row of sub-menu buttons.
        Press("down");
        Press("down");
        Assert.Same(game.Find(OpenButton), game.Engine.Focus.Focused?.GameObject);
        Press("enter");
        Assert.True(game.Find(Menu).ActiveInHierarchy);
        Assert.Equal(2, MainMenu.escape);
        Assert.Same(game.Find(ChallengeButton(0, 0)), game.Engine.Focus.Focused?.GameObject);
        Press("escape");
        Assert.False(game.Find(Menu).ActiveInHierarchy);
        Assert.Equal(1, MainMenu.escape);

        // No arrow key is pressed first: closing the menu has to give the focus back to the button
        // that opened it, or this key would not open it again.
        Press("enter");
        Assert.True(game.Find(Menu).ActiveInHierarchy);
        Press("right");
        // The carousel under the menu keeps still: the arrows are the menu's while it is open.
        Assert.Equal(0, MainMenu.gunNumber);
        Press("enter");
        Assert.True(game.Find(Window).ActiveSelf);
        // The one press of right moved the focus from challenge 0 to challenge 1, and enter chose
        // that one.
        Assert.Equal(1, Challenges.challengeNumber);
        Assert.Same(game.Find(Window + "/Play"), game.Engine.Focus.Focused?.GameObject);
        Press("enter");
        game.StepSeconds(0.5);
        Assert.True(ChallengeMenu.challengeActive[1]);
        Assert.False(game.Find("Menu Canvas").ActiveSelf);
        Assert.Equal(1, game.Engine.Store.Get(Keys.GamesPlayed));
        Assert.Equal(3, MainMenu.escape);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_challenge_run_starts_every_gun_inside_the_view_and_it_lives(int gun)
    {
        using var game = Game(store => store.Set(Keys.GunBought(gun), 1));
        StartChallenge(game, gun, 1);
        var camera = game.Find("Main Camera").GetRequiredComponent<Camera>();
        var view = camera.Transform.Position;
        var body = GunBody(game).Transform.Position;
        // The view reaches one OrthographicSize above and below the camera; half a unit is taken
        // off at both ends so that the gun's middle is not right at the edge.
        Assert.InRange(body.Y, view.Y - camera.OrthographicSize + 0.5f, view.Y + camera.OrthographicSize - 0.5f);
        Assert.InRange(body.X, -2.75f, 2.75f);
        // A gun that started badly would be dead within this second, and a run can end on either
        // of the two menus, so both must be closed.
        game.StepSeconds(1);
        Assert.False(game.Find("Menus/Dead Menu").ActiveSelf);
        Assert.False(game.Find("Menus/Reward Menu").ActiveSelf);
        Assert.Equal(3, MainMenu.escape);
    }

    private const string Goal = "Game Interface/Challenge Goal";
    private const string DeadChallenge = "Menus/Dead Menu/Panel/Challenge";

    private static Color[] DeadStars(TestGame game) =>
        [.. Enumerable.Range(0, 3).Select(i => game.Find(DeadChallenge + "/Stars").GetChild(i).GetRequiredComponent<Image>().Color)];

    /// <summary>
    /// Builds the expected row from the left: Stars(2) is gold, gold, black.
    /// </summary>
    private static Color[] Stars(int gold) => [.. Enumerable.Range(0, 3).Select(i => i < gold ? Gold : Color.Black)];

    /// <summary>
    /// The goal stays in sight under the score while the run goes on, and the death menu says what was
    /// played with the stars as they stand after the run: those held before and those the run earned.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, false, 0)]
    [InlineData(2, 4, 1, false, 1)]
    [InlineData(3, 3, 3, false, 3)]
    [InlineData(0, 3, 0, true, 1)]
    [InlineData(1, 3, 2, true, 2)]
    public void A_challenge_run_shows_its_goal_under_the_score_and_its_stars_on_the_death_menu(int gun, int challenge, int held, bool earnsOne, int shown)
    {
        // The numbers are the stars held before and those shown after the run. In the last case
        // two stars are held and the 25th coin adds none, since 25 is the first threshold and that
        // star is already there.
        using var game = Game(store =>
        {
            store.Set(Keys.GunBought(gun), 1);
            store.Set(Keys.Challenge(gun, challenge), held);
        });
        StartChallenge(game, gun, challenge);
        Assert.True(game.Find(Goal).ActiveInHierarchy);
        Assert.Equal(ChallengeMenu.texts[challenge], game.Find(Goal).GetRequiredComponent<Text>().Value);
        if (earnsOne)
        {
            // The 25th coin of the run, picked up at its own counting site: the first star.
            Coin.coinCount = 24;
            PlaceOnGun(game, "Coin");
            game.StepUntil(() => Coin.coinCount == 25, 1, "the coin to be picked up");
            // No step is run in between: the star has to be stored by the frame in which the coin
            // counter reads 25.
            Assert.Equal(shown, Level(game, gun, challenge));
        }

        game.DieAt(game.Find("Main Camera").Transform.Position.Y);
        game.StepUntil(() => game.Find("Menus/Dead Menu").ActiveSelf, 2, "the death menu");
        Assert.True(game.Find(DeadChallenge).ActiveInHierarchy);
        Assert.Equal(ChallengeMenu.texts[challenge], game.Find(DeadChallenge + "/Text").GetRequiredComponent<Text>().Value);
        Assert.Equal(Stars(shown), DeadStars(game));
    }

    [Fact]
    public void A_run_that_plays_no_challenge_shows_no_goal_and_its_death_menu_none()
    {
        // Both runs use the same host, because static challenge state would outlive the scene load
        // between them and could show an old goal in the second run.
        using var game = Game();
        // A challenge played earlier in the program leaves nothing behind in the next ordinary run.
        StartChallenge(game, 0, 2);
        game.DieAt(game.Find("Main Camera").Transform.Position.Y);
        game.StepUntil(() => game.Find("Menus/Dead Menu").ActiveSelf, 2, "the death menu");
        game.Engine.LoadSceneNow("Kestrune");
        game.StartRun();
        Assert.False(game.Find(Goal).ActiveInHierarchy);
        game.DieAt(game.Find("Main Camera").Transform.Position.Y);
        game.StepUntil(() => game.Find("Menus/Dead Menu").ActiveSelf, 2, "the death menu");
        Assert.False(game.Find(DeadChallenge).ActiveInHierarchy);
    }
}
