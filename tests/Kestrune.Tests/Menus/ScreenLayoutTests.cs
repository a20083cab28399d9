/*
 * Puts the game on one named screen after another and checks that no visible text or control
 * overlaps the wallet or the ad banner. Reach seeds the store and the web answers, starts the host
 * and clicks through to the screen. Shown then walks the scene and yields the box of whatever can
 * be read or pressed, using Visible to cut away what scroll views hide, and Overlap compares those
 * boxes with the two reserved areas. Boxes are pairs of a minimum and a maximum corner in screen
 * coordinates.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>
/// Every screen as a player reaches it, with a five-digit balance: nothing that can be read or pressed
/// shares the wallet's place at the top right, or lies under the banner along the bottom.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Within this class the name Wallet means this path, not the game's static Wallet type.
    /// </summary>
    private const string Wallet = "Hud/Wallet";
    private const string Challenges = "Menu Canvas/Challenges/Menu";

    /// <summary>
    /// A new name here needs a matching case in Reach. One without a case falls through the switch
    /// and is checked as the plain main menu, which is how "main menu" itself works.
    /// </summary>
    public static TheoryData<string> Screens => new()
    {
        "name entry", "main menu", "challenges", "challenge window", "achievements", "leaderboard", "leaderboard offline",
        "settings", "gift", "run", "challenge run", "pause", "death", "reward offer",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_on_the_screen_shares_the_wallets_place_or_lies_under_the_banner(string screen)
    {
        using var game = Reach(screen);
        var wallet = Box(game.Find(Wallet));
        // A run may have picked up a coin or two by now; the balance still has five digits.
        Assert.Matches("^123[0-9][0-9]$", game.Find(Wallet + "/Coin Display").GetRequiredComponent<Text>().Value);
        // The banner comes as a corner and a size, and is turned into the two-corner form that
        // Overlap takes.
        var banner = AdScreen.BannerArea;
        var bannerBox = (new Vector2(banner.X, banner.Y), new Vector2(banner.X + banner.Width, banner.Y + banner.Height));

        var shown = Shown(game).ToList();
        // The checks below pass on an empty list, so a screen that showed nothing would go
        // unnoticed without this line.
        Assert.NotEmpty(shown);
        Assert.All(shown, thing => Assert.False(Overlap(thing.Box, wallet), $"{thing.Path} {Describe(thing.Box)} is under the wallet {Describe(wallet)}"));
        Assert.All(shown, thing => Assert.False(Overlap(thing.Box, bannerBox), $"{thing.Path} {Describe(thing.Box)} is under the banner"));
    }

    /// <summary>The screen, reached as a player reaches it, and settled.</summary>
    private static TestGame Reach(string screen)
    {
        // A display with a window is needed for the settings to show their window options, which
        // are then part of the layout checked.
        var game = new TestGame(start: false, display: new MemoryDisplayOptions(hasWindow: true));
        var store = game.Engine.Store;
        store.Set(Keys.Coins, 12345);
        // Without these two entries the game starts as on a first launch and asks for a name,
        // which is just what the name entry screen needs.
        if (screen != "name entry")
        {
            store.Set(Keys.StartMenu, 1);
            store.Set(Keys.Username, "Ada");
        }
        // Only this screen gets web answers, so the offline one shows its notice. Twelve long
        // names with scores from 99999 down to 99988 are enough to fill the tenth row, which is
        // checked after opening.
        if (screen == "leaderboard")
        {
            game.Web.Respond(Progress.LeaderboardTests.Base + "/probe", "ok");
            game.Web.Respond(Progress.LeaderboardTests.Base + "/lb/" + Progress.LeaderboardTests.PublicCode + "/pipe/",
                string.Concat(Enumerable.Range(1, 12).Select(i => $"player with a long name {i}|{100000 - i}\n")));
        }
        game.Host.Start();
        // Returns before ShowGun and the menu clicks, as the main menu is not in use yet.
        if (screen == "name entry")
        {
            game.StepSeconds(1);
            Assert.True(game.Find(TestGame.NameEntry).ActiveInHierarchy);
            return game;
        }
        game.ShowGun(0);
        switch (screen)
        {
            case "challenges":
                Open(game, "Challenges");
                break;
            case "challenge window":
                Open(game, "Challenges");
                Click(game, Challenges + "/List/Rows/#0/#1/Buttons/Challenge 1");
                Assert.True(game.Find(Challenges + "/Window").ActiveInHierarchy);
                break;
            case "achievements":
                Open(game, "Achievements");
                break;
            case "leaderboard" or "leaderboard offline":
                Open(game, "Leaderboard");
                Assert.True(game.Find(screen == "leaderboard" ? "Menu Canvas/Leaderboard/Screen/Panel/Rows/Row 10" : "Menu Canvas/Leaderboard/No Internet").ActiveInHierarchy);
                break;
            case "settings":
                Open(game, "Settings");
                break;
            case "gift":
                Open(game, "Gift");
                break;
            case "run":
                game.StartRun();
                game.StepSeconds(0.5);
                break;
            case "challenge run":
                Open(game, "Challenges");
                Click(game, Challenges + "/List/Rows/#0/#1/Buttons/Challenge 1");
                // The field is static and may still hold an earlier gun; cleared first, it makes
                // the wait below end only when this challenge's gun has entered.
                Coroutines.gun = null;
                game.Input.Click(Challenges + "/Window/Play", game.Now);
                game.StepUntil(() => Coroutines.gun is { ActiveInHierarchy: true }, 2, "the challenge gun to enter the course");
                game.StepSeconds(0.5);
                break;
            case "pause":
                game.StartRun();
                game.Input.Press("escape", game.Now);
                game.StepSeconds(1);
                Assert.True(game.Find("Menus/Pause Menu").ActiveInHierarchy);
                break;
            case "death" or "reward offer":
                game.StartRun();
                // Height 40 scores 20 and opens the death menu; 230 scores 115 and opens the
                // offer.
                game.DieAt(screen == "death" ? 40f : 230f);
                game.StepSeconds(1);
                Assert.True(game.Find(screen == "death" ? "Menus/Dead Menu" : "Menus/Reward Menu").ActiveInHierarchy);
                break;
        }
        return game;
    }

    /// <summary>
    /// Works from the main menu only, and waits a second for the opened screen to settle so that
    /// boxes are not measured halfway through its entrance.
    /// </summary>
    private static void Open(TestGame game, string button)
    {
        game.Input.Click("Menu Canvas/Main Menu/Buttons/" + button, game.Now);
        game.StepSeconds(1);
    }

    private static void Click(TestGame game, string path)
    {
        game.Input.Click(path, game.Now);
        game.StepSeconds(0.5);
    }

    /// <summary>Every text with something to read and every control, with the box it takes on screen; the wallet itself left out.</summary>
    private static IEnumerable<(string Path, (Vector2 Min, Vector2 Max) Box)> Shown(TestGame game)
    {
        var wallet = game.Find(Wallet);
        foreach (var item in game.Scene.Roots.SelectMany(Scene.Descendants))
        {
            // Objects without a RectTransform are left out here because Box casts to that type and
            // would throw.
            if (!item.ActiveInHierarchy || item.Transform is not RectTransform || IsUnder(item, wallet))
                continue;
            // Nearly transparent text, with an alpha of 0.05 or less, does not count as readable.
            // A control counts even when it has no text of its own.
            var readable = item.GetComponent<Text>() is { Enabled: true, Value.Length: > 0 } text && text.Color.A > 0.05f;
            var control = item.GetComponent<Selectable>() is { IsActiveAndEnabled: true };
            if (!readable && !control)
                continue;
            if (Visible(item, Box(item)) is { } box)
                yield return (item.Path, box);
        }
    }

    /// <summary>The box cut to the scroll views it lies in, which show only what is inside them; null when nothing of it shows.</summary>
    private static (Vector2 Min, Vector2 Max)? Visible(GameObject item, (Vector2 Min, Vector2 Max) box)
    {
        // Goes on past the first scroll view, since an outer one can cut the box further.
        for (var parent = item.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<ScrollView>() is not { Enabled: true })
                continue;
            var view = Box(parent);
            // The common part of both boxes: an item from 0 to 100 in a view from 60 to 200 keeps
            // 60 to 100. If the minimum reaches the maximum on either axis, nothing is left to
            // see.
            box = (Vector2.Max(box.Min, view.Min), Vector2.Min(box.Max, view.Max));
            if (box.Min.X >= box.Max.X || box.Min.Y >= box.Max.Y)
                return null;
        }
        return box;
    }

    /// <summary>
    /// The walk starts at the item itself, so the ancestor counts as being under itself; that
    /// leaves out the wallet object along with its children.
    /// </summary>
    private static bool IsUnder(GameObject item, GameObject ancestor)
    {
        for (var at = item; at is not null; at = at.Parent)
        {
            if (at == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The smallest upright box around all four corners, whatever their order, so a rotated item is
    /// covered too. It starts from a real corner, because starting from zero would stretch the box
    /// to the origin.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(GameObject item)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        ((RectTransform)item.Transform).GetWorldCorners(corners);
        var (min, max) = (corners[0], corners[0]);
        foreach (var corner in corners)
            (min, max) = (Vector2.Min(min, corner), Vector2.Max(max, corner));
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: 0 to 100 beside 100
    /// to 200 is allowed.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Rounded to whole units, so a failure by a fraction can read as if the boxes only touched.
    /// </summary>
    private static string Describe((Vector2 Min, Vector2 Max) box) => $"({box.Min.X:0},{box.Min.Y:0})-({box.Max.X:0},{box.Max.Y:0})";
}
