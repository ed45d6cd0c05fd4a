namespace App.Tests;

/// <summary>
/// The demo's table at window sizes other than the one it was laid out for: every part that matters is
/// drawn whole inside the window, at a readable size, and quick clicks (press and release at once, as a
/// touchpad or a tool sends them) on both buttons are guesses.
/// </summary>
public class WindowSizeTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>The game answers a click within a frame or two; a lost one would never be answered.</summary>
    static readonly TimeSpan ClickTimeout = TimeSpan.FromSeconds(15);

    [WindowSizeTheory]
    [InlineData(800, 600)]
    [InlineData(480, 800)]
    [InlineData(1920, 1080)]
    public void At_each_size_the_table_fits_the_window_and_quick_clicks_on_both_buttons_are_guesses(int width, int height)
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.Sub("fb"));
        using var display = Display.StartXvfb(1920, 1080, tmp.Sub("fb"));
        TestPackage.WritePrefs(tmp.Sub("data"), new Dictionary<string, string>([TestPackage.TutorialSeen]));
        using var app = new RunningApp(["--data-dir", tmp.Sub("data")], tmp.Path, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        app.WaitFor("Demo: screen TableScreen", Timeout);
        // Without a window manager the window is where the test puts it: at the screen's origin.
        Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", ".", "windowsize", "--sync", "%1", $"{width}", $"{height}",
            "windowmove", "--sync", "%1", "0", "0");
        var table = Table.Wait(Path.Combine(tmp.Sub("fb"), "Xvfb_screen0"), width, height, Timeout);

        string where = $"at {width}x{height}: ";
        // Readable: the buttons (and so their 28-unit labels) are drawn at no less than 0.56 of their design size.
        foreach (var (name, b) in new[] { ("Higher", table.Higher), ("Lower", table.Lower) })
        {
            Assert.True(Inside(b, width, height), where + $"{name} at {b} is not wholly inside the window");
            Assert.True(b.H >= 36 && Math.Abs((float)b.W / b.H - 220f / 64f) < 0.25f, where + $"{name} is drawn {b.W}x{b.H}, not whole or too small");
        }
        Assert.True(Inside(table.Title, width, height) && Math.Abs(table.Title.X + table.Title.W / 2 - width / 2) < width / 20,
            where + $"the title at {table.Title} is not whole and centred");
        Assert.True(table.Title.H >= 16, where + $"the title is {table.Title.H} px high");
        Assert.True(Inside(table.Score, width, height) && table.Score.X + table.Score.W < width / 2, where + $"the score at {table.Score} is not whole in the left half");
        Assert.True(table.CutAtEdge is null, where + $"something is drawn across the window's edge at {table.CutAtEdge}");

        // "click" holds the button for about 12 ms, often less than a frame; the second press and release
        // go out back to back, so they always fall between two frames.
        Xdotool.Run(display, "mousemove", $"{table.Higher.X + table.Higher.W / 2}", $"{table.Higher.Y + table.Higher.H / 2}", "click", "1");
        app.WaitFor("Demo: guess higher ", ClickTimeout);
        app.WaitFor("Demo: card shown", Timeout);
        Xdotool.Run(display, "mousemove", $"{table.Lower.X + table.Lower.W / 2}", $"{table.Lower.Y + table.Lower.H / 2}", "mousedown", "1", "mouseup", "1");
        app.WaitFor("Demo: guess lower ", ClickTimeout);
        app.Interrupt();
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
    }

    static bool Inside(Box b, int w, int h) => b.W > 0 && b.X > 0 && b.Y > 0 && b.X + b.W < w && b.Y + b.H < h;

    readonly record struct Box(int X, int Y, int W, int H)
    {
        public override string ToString() => $"({X},{Y} {W}x{H})";
    }

    /// <summary>The table as drawn in the window's corner of the screen, found by colour.</summary>
    sealed class Table
    {
        public Box Higher, Lower, Title, Score;
        public (int X, int Y)? CutAtEdge;

        /// <summary>Reads the screen until the table has settled at the new size (two equal reads in a row).</summary>
        public static Table Wait(string frameBuffer, int w, int h, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            Table? last = null;
            string seen = "nothing";
            while (DateTime.UtcNow < deadline)
            {
                var t = Read(XwdScreen.Load(frameBuffer), w, h);
                if (t is not null && last is not null && t.Higher == last.Higher && t.Lower == last.Lower && t.Title == last.Title) return t;
                if (t is not null) seen = $"buttons {t.Higher} {t.Lower}";
                last = t;
                Thread.Sleep(250);
            }
            throw new TimeoutException($"the table did not settle at {w}x{h} ({seen})");
        }

        static bool Red(uint c) => Near(c, 0xC6, 0x28, 0x28, 4);
        static bool Blue(uint c) => Near(c, 0x15, 0x65, 0xC0, 4);
        static bool Felt(uint c) => Near(c, 0x1E, 0x6B, 0x3A, 12);
        static bool White(uint c) => (c >> 16 & 0xFF) > 200 && (c >> 8 & 0xFF) > 200 && (c & 0xFF) > 200;

        static bool Near(uint c, int r, int g, int b, int by) =>
            Math.Abs((int)(c >> 16 & 0xFF) - r) <= by && Math.Abs((int)(c >> 8 & 0xFF) - g) <= by && Math.Abs((int)(c & 0xFF) - b) <= by;

        static Table? Read(XwdScreen s, int w, int h)
        {
            // The window is drawn at its new size once its far corner shows the table's felt.
            if (!Felt(s[w - 2, h - 2]) || !Felt(s[w - 2, 1])) return null;
            // A button is a solid block of its colour: only long runs of it count, not a red pip on a card.
            var t = new Table { Higher = Bounds(s, 0, 0, w, h, Red, 40), Lower = Bounds(s, 0, 0, w, h, Blue, 40) };
            if (t.Higher.W == 0 || t.Lower.W == 0) return null;
            // Text bands from the top: the title, then the score line (score left, best in yellow, lives right).
            var bands = new List<(int From, int To)>();
            for (int y = 0, start = -1; y < h && bands.Count < 2; y++)
            {
                bool any = false;
                for (int x = 0; x < w && !any; x++) any = White(s[x, y]);
                if (any && start < 0) start = y;
                if (!any && start >= 0) { bands.Add((start, y)); start = -1; }
            }
            if (bands.Count < 2) return null;
            t.Title = Bounds(s, 0, bands[0].From, w, bands[0].To, White);
            t.Score = Bounds(s, 0, bands[1].From, w / 2, bands[1].To, White);
            // Nothing but felt on the window's outermost pixels, bar the frame-rate display in the top-left corner.
            for (int i = 0; i < 2 * (w + h) && t.CutAtEdge is null; i++)
            {
                var (x, y) = i < w ? (i, 0) : i < 2 * w ? (i - w, h - 1) : i < 2 * w + h ? (0, i - 2 * w) : (w - 1, i - 2 * w - h);
                if (!(x < 240 && y < 30) && !Felt(s[x, y])) t.CutAtEdge = (x, y);
            }
            return t;
        }

        /// <summary>The bounds of the matching pixels that lie in horizontal runs of at least <paramref name="minRun"/>.</summary>
        static Box Bounds(XwdScreen s, int x0, int y0, int x1, int y1, Func<uint, bool> match, int minRun = 1)
        {
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (!match(s[x, y])) continue;
                    int end = x;
                    while (end + 1 < x1 && match(s[end + 1, y])) end++;
                    if (end - x + 1 >= minRun)
                    {
                        minX = Math.Min(minX, x); maxX = Math.Max(maxX, end);
                        minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    }
                    x = end;
                }
            return maxX < 0 ? default : new Box(minX, minY, maxX - minX + 1, maxY - minY + 1);
        }
    }
}

/// <summary>Needs an Xvfb of the test's own (for a screen larger than the largest window and readable at any time) and xdotool.</summary>
sealed class WindowSizeTheoryAttribute : SkippableTheoryAttribute { }
