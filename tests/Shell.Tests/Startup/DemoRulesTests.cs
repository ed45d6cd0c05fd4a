/*
 * Runs the Lua module Game.HighLow in a plain NLua state and checks its deck, single guesses and a
 * whole round. Each test takes a new state from NewState, which finds the content folder through
 * ContentDir, sets the module path and defines the globals HighLow and pick that the Lua chunks
 * use. The guessing tests overwrite the current card and the deck, so their outcome does not
 * depend on the shuffle.
 */
namespace Shell.Tests.Startup;

/// <summary>The demo game's rules module, run in a plain Lua state straight from content/.</summary>
public class DemoRulesTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds content/Languages.txt.
    /// Checking for the file keeps an unrelated folder named content from matching. Above the root
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Languages.txt"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    static NLua.Lua NewState()
    {
        var lua = new NLua.Lua();
        // The path goes into a quoted Lua string, where a backslash would start an escape.
        var luaDir = Path.Combine(ContentDir(), "android", "Lua").Replace('\\', '/');
        lua.DoString($"package.path = '{luaDir}/?.lua'");
        // A fixed draw: the deck's shuffle always takes the first remaining slot.
        lua.DoString("HighLow = require('Game.HighLow'); pick = function(n) return 1 end");
        return lua;
    }

    [Fact]
    public void A_new_deck_holds_each_of_the_52_cards_once()
    {
        using var lua = NewState();
        // The table is keyed by suit and rank, so a repeated card would leave n below 52 while
        // #deck stayed the same.
        var count = lua.DoString("""
            local deck, seen = HighLow.NewDeck(function(n) return math.random(n) end), {}
            for _, c in ipairs(deck) do seen[c.suit .. c.rank] = true end
            local n = 0 for _ in pairs(seen) do n = n + 1 end
            return #deck, n
            """);
        Assert.Equal([52L, 52L], count.Cast<long>().ToArray());
    }

    /// <summary>
    /// Rows hold the current rank, the next rank and the guess, then the expected result, score,
    /// streak and lives. A right guess earns 10, a wrong one takes one of three lives, and a tie
    /// leaves all three counts as they started. The last row shows that rank 1 is the low end.
    /// </summary>
    [Theory]
    [InlineData(5, 9, "higher", "right", 10, 1, 3)]
    [InlineData(5, 9, "lower", "wrong", 0, 0, 2)]
    [InlineData(9, 5, "lower", "right", 10, 1, 3)]
    [InlineData(7, 7, "higher", "tie", 0, 0, 3)]
    [InlineData(1, 13, "higher", "right", 10, 1, 3)]
    public void One_guess_scores_loses_a_life_or_ties(int current, int next, string guess, string result, long score, long streak, long lives)
    {
        using var lua = NewState();
        var r = lua.DoString($$"""
            local g = HighLow.new({}, pick)
            g.current = { suit = "hearts", rank = {{current}} }
            g.deck = { { suit = "spades", rank = {{next}} } }
            local res = g:Guess("{{guess}}")
            return res, g.score, g.streak, g.lives, #g.history
            """);
        Assert.Equal(result, r[0]);
        Assert.Equal([score, streak, lives, 1L], r.Skip(1).Cast<long>().ToArray());
    }

    [Fact]
    public void A_streak_earns_its_bonus_and_the_round_ends_with_the_last_life()
    {
        using var lua = NewState();
        // Whichever end the deck is drawn from, two "higher" guesses are right and the third is
        // wrong, which takes the only life. Three guesses against a history size of 2 show that
        // the history is capped, and a guess after the end returns nil.
        var r = lua.DoString("""
            local g = HighLow.new({ lives = 1, historySize = 2 }, pick)
            g.current = { suit = "hearts", rank = 2 }
            g.deck = { { suit = "clubs", rank = 3 }, { suit = "clubs", rank = 6 }, { suit = "clubs", rank = 4 } }
            g:Guess("higher") g:Guess("higher")
            local scoreAfterTwo = g.score
            g:Guess("higher")
            return scoreAfterTwo, g.score, g:IsOver(), #g.history, g:Guess("lower") == nil
            """);
        Assert.Equal(25L, r[0]); // 10, then 10 + one streak bonus of 5
        Assert.Equal(25L, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(2L, r[3]);
        Assert.Equal(true, r[4]);
    }
}
