/*
 * Plays the demo in process and checks when its table tells the player the outcome of a guess.
 * Both tests boot the game, step the player until the log reports TableScreen, click Higher, and
 * then step frame by frame while comparing the log with what the UI objects hold. The helpers read
 * three sources: the log for finished flips and guess results, the scene for sprites and labels,
 * and the Lua state for the current card and the lives left.
 */
using Engine.UI;

namespace App.Tests;

/// <summary>What the demo tells the player about each card, in process on the manual clock, through the demo's own Lua.</summary>
public class DemoRevealTests
{
    static Text Message => GameObject.Find("TableScreen/Message")!.GetComponent<Text>()!;
    static Image NextCard => GameObject.Find("TableScreen/Next")!.GetComponent<Image>()!;
    static Button Higher => GameObject.Find("TableScreen/Higher")!.GetComponent<Button>()!;

    /// <summary>
    /// Exact match on the log line, so comparing the count before and after one step tells whether
    /// a flip ended in that frame.
    /// </summary>
    static int CardsShown(BootTests.Boot boot) => boot.Log.Messages(LogLevel.Info).Count(m => m == "Demo: card shown");

    /// <summary>
    /// The result is the last word of the newest guess line, so a line ending in " right" gives
    /// "right". Throws when no guess has been logged yet.
    /// </summary>
    static string LastResult(BootTests.Boot boot) =>
        boot.Log.Messages(LogLevel.Info).Last(m => m.StartsWith("Demo: guess ", StringComparison.Ordinal)).Split(' ')[^1];

    /// <summary>A Lua expression evaluated in the running game.</summary>
    static object Lua(string expression)
    {
        // The value goes through the Lua global t_value, so the argument must be one expression,
        // not a statement; each call overwrites the last value.
        LuaManager.Instance.SafeDoString("t_value = " + expression);
        return LuaManager.Instance.m_luaEnv!.GetGlobal("t_value")!;
    }

    /// <summary>The sprite of the card the game holds as showing, named as the demo's own Lua names it.</summary>
    static string CurrentCardSprite() => (string)Lua("require('Game.Cards').SpriteName(GameMain.game.current)");

    static long Lives() => (long)Lua("GameMain.game.lives");

    static string Verdict(string result) => result switch
    {
        "right" => TestPackage.Text("EN", "RIGHT").Replace("{0}", "10", StringComparison.Ordinal),
        "wrong" => TestPackage.Text("EN", "WRONG"),
        _ => TestPackage.Text("EN", "TIE"),
    };

    [Fact]
    public void The_verdict_shows_once_the_card_is_face_up_and_not_while_it_turns()
    {
        using var boot = new BootTests.Boot();
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: screen TableScreen")));
        BootTests.Boot.Click("TableScreen/Higher");
        // Read straight after the click: the guess is already logged, although its card has yet to
        // turn.
        var verdict = Verdict(LastResult(boot));

        int frames = 0, faceUpWhileTurning = 0;
        // The 200-frame cap only stops a hang; running into it leaves the count at 0 and fails the
        // check after the loop.
        while (CardsShown(boot) == 0 && frames++ < 200)
        {
            Assert.True(Message.text != verdict, $"the verdict \"{verdict}\" showed {frames} frame(s) into the flip");
            // A scale below 1 with a sprite other than the back means the face is up but the card
            // is still turning.
            if (NextCard.sprite!.name != "card_back" && NextCard.transform.localScale.x < 1) faceUpWhileTurning++;
            boot.Player.Step();
        }
        Assert.Equal(1, CardsShown(boot));
        Assert.True(faceUpWhileTurning > 0, "the flip never showed the new face");
        Assert.Equal(verdict, Message.text);
    }

    [Fact]
    public void The_card_that_ends_the_round_stays_face_up_and_shows_again_on_the_game_over_screen()
    {
        using var boot = new BootTests.Boot();
        Assert.True(boot.StepUntil(() => boot.Logged("Demo: screen TableScreen")));
        string? losing = null;
        for (int frames = 0; !boot.Logged("Demo: screen ResultScreen") && frames < 20_000; frames++)
        {
            if (Higher.interactable) BootTests.Boot.Click("TableScreen/Higher");
            // Counted before the step, so a rise afterwards marks the very frame the flip ended.
            int shown = CardsShown(boot);
            boot.Player.Step();
            if (CardsShown(boot) > shown && Lives() == 0)
            {
                // The frame the last flip ends: the verdict and the losing card are on the table, the round's end is not up yet.
                losing = CurrentCardSprite();
                Assert.Equal(losing, NextCard.sprite!.name);
                Assert.Equal(Verdict("wrong"), Message.text);
                Assert.Null(GameObject.Find("ResultScreen"));
            }
        }
        Assert.True(boot.Logged("Demo: screen ResultScreen"), "the round never ended");
        Assert.NotNull(losing);
        var shownThere = GameObject.Find("ResultScreen/Box/LastCard");
        Assert.NotNull(shownThere);
        Assert.True(shownThere.activeInHierarchy);
        Assert.Equal(losing, shownThere.GetComponent<Image>()!.sprite!.name);
    }
}
