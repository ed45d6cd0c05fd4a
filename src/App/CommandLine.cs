/*
 * Turns the argument list into an immutable options record, or into one message saying why it
 * cannot. Parse walks the arguments from left to right and copies the record with each option it
 * meets, so a repeated option keeps its last value. The first bad argument ends the walk, and
 * rules that join several options are checked after it. ParsePlatform also serves AppSettings,
 * which reads the same names from the settings.
 */
using System.Globalization;

namespace App;

/// <summary>The program's command-line options.</summary>
public sealed record CommandLine
{
    public const string Usage = """
        Usage: App [options]
          --headless          run without a window (frames on the real clock)
          --frames N          quit (orderly) after N frames
          --screenshot FILE   with --frames, in a window: save the last frame as a PNG file
          --data-dir DIR      the persistent folder (default: under the XDG data home)
          --package-dir DIR   the read-only package folder (default: content/ beside the program)
          --platform NAME     LinuxPlayer (default), Android, IPhonePlayer or WindowsPlayer
          --hot-update        developers: fetch and apply patches from the content server, then play
          --help              show this text
        """;

    public bool Headless { get; init; }
    /// <summary>
    /// Null when no limit was given; Parse lets through only values of 1 and more.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public string? PackageDir { get; init; }
    /// <summary>
    /// Null when the command line names none; AppSettings then tries its platform setting, and
    /// after that the player's default.
    /// </summary>
    public RuntimePlatform? Platform { get; init; }
    public bool HotUpdate { get; init; }
    public bool Help { get; init; }

    /// <summary>The options, or the reason they are wrong.</summary>
    public static (CommandLine? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // A following option does not count as a value: "--frames --headless" reports that
                // '--frames' needs one. A single dash passes, so "--frames -1" gets as far as the
                // number check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option '{arg}' needs a value");
                // Moving the loop's own index consumes the value, so the next turn does not read
                // it as an option.
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--headless": o = o with { Headless = true }; break;
                    // Parsing goes on after this, so a wrong argument later in the list still
                    // gives an error instead of the help.
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--hot-update": o = o with { HotUpdate = true }; break;
                    case "--frames":
                        var n = Value();
                        // NumberStyles.None takes digits only, so signs, spaces and separators are
                        // refused, and a number too large for an int fails as well.
                        if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                            return (null, $"--frames needs a whole number of at least 1, not '{n}'");
                        o = o with { Frames = frames };
                        break;
                    case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                    case "--data-dir": o = o with { DataDir = Value() }; break;
                    case "--package-dir": o = o with { PackageDir = Value() }; break;
                    case "--platform":
                        var name = Value();
                        var platform = ParsePlatform(name);
                        if (platform is null)
                            return (null, $"unknown platform '{name}' (known: {string.Join(", ", Enum.GetNames<RuntimePlatform>())})");
                        o = o with { Platform = platform };
                        break;
                    default:
                        return (null, $"unknown option '{arg}'");
                }
            }
            catch (FormatException e)
            {
                return (null, e.Message);
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (o.ScreenshotPath is not null && o.Frames is null) return (null, "--screenshot needs --frames N (the last frame is saved)");
        if (o.ScreenshotPath is not null && o.Headless) return (null, "--screenshot needs a window; it cannot be used with --headless");
        return (o, null);
    }

    /// <summary>
    /// Compares against the names, ignoring case, before parsing: "android" gives Android, while a
    /// number such as "2", which Enum.Parse alone would accept, gives null.
    /// </summary>
    public static RuntimePlatform? ParsePlatform(string name) =>
        Enum.GetNames<RuntimePlatform>().FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) is { } known
            ? Enum.Parse<RuntimePlatform>(known)
            : null;
}
