/*
 * Scans the C# sources under src/Shell/Scripts as text and fails when Framework's code names
 * something that only GameScripts declares. Sources loads a folder and runs each file through
 * CodeOnly; regexes then collect the declared names, and the layer test searches Framework line by
 * line for GameScripts' ones. CodeOnly rests on two methods that call each other: Code copies code
 * and hands each string to Literal, and Literal hands each interpolation hole back to Code. Both
 * move one cursor, passed by ref, so each must leave it where the other is to go on reading. The
 * theory pins down the scanner's output, on which the layer check depends.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Tests.Layers;

/// <summary>
/// Framework is the shell's toolbox and GameScripts the game's start-up: GameScripts may use Framework, never the
/// reverse. Checked on the sources, by name: no type declared under GameScripts and no namespace only GameScripts
/// declares appears in Framework's code (comments and the text of string literals do not count).
/// </summary>
public partial class FrameworkLayerTests
{
    static readonly string Scripts = Path.Combine(RepoRoot(), "src", "Shell", "Scripts");

    [Fact]
    public void Framework_uses_nothing_of_GameScripts()
    {
        var framework = Sources("Framework");
        var game = Sources("GameScripts");
        var ownTypes = framework.SelectMany(f => Declared(f.Code)).ToHashSet(StringComparer.Ordinal);
        // A name declared on both sides is left out, because a match by name alone cannot tell
        // which of the two types is meant.
        var gameTypes = game.SelectMany(f => Declared(f.Code)).Where(t => !ownTypes.Contains(t)).ToHashSet(StringComparer.Ordinal);
        var ownNamespaces = framework.SelectMany(f => Namespaces(f.Code)).ToHashSet(StringComparer.Ordinal);
        var gameNamespaces = game.SelectMany(f => Namespaces(f.Code)).Where(n => !ownNamespaces.Contains(n)).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("GameStart", gameTypes); // the scan itself finds the declarations

        // Whole words only: GameStart matches in "GameStart.Instance" but not in "GameStarter".
        // The set cannot be empty here, given the assertion above; an empty alternation would
        // match at every word boundary.
        var typeName = new Regex(@"\b(?:" + string.Join("|", gameTypes.Select(Regex.Escape)) + @")\b");
        var faults = new List<string>();
        foreach (var (path, code) in framework)
        {
            var lines = code.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                foreach (Match m in typeName.Matches(lines[i])) faults.Add($"{path}:{i + 1}: type {m.Value}");
                // The added dot keeps the match to whole namespace segments: for a namespace A.B,
                // "using A.B.C" is a fault and "using A.Bc" is not.
                if (UsingLine().Match(lines[i]) is { Success: true } u && gameNamespaces.Any(n => u.Groups[1].Value == n || u.Groups[1].Value.StartsWith(n + ".", StringComparison.Ordinal)))
                    faults.Add($"{path}:{i + 1}: using {u.Groups[1].Value}");
            }
        }
        // Faults are gathered over all files first, so one failing run lists every place to
        // change.
        Assert.True(faults.Count == 0,
            "Framework must not use GameScripts: move the type down into Framework if it is toolbox, or the Framework file up into GameScripts if it is game flow.\n"
            + string.Join("\n", faults));
    }

    /// <summary>
    /// In turn: plain code; a string and a line comment; a verbatim string with doubled quotes and
    /// a block comment; an escaped quote and doubled braces beside a hole; a two-dollar raw string
    /// where single braces are text, followed by a quote character that must not open a string.
    /// </summary>
    [Theory]
    [InlineData("var h = GameStart.Instance;", "var h = GameStart.Instance;")]
    [InlineData("Log(\"GameStart.Instance is missing\"); // GameStart", "Log(\"\"); ")]
    [InlineData("var s = @\"a \"\"GameStart\"\" b\" + /* GameStart */ x;", "var s = \"\" +   x;")]
    [InlineData("var s = $\"{GameStart.Instance} \\\" GameStart {{x}}\";", "var s = $\"{GameStart.Instance}\";")]
    [InlineData("var s = $$\"\"\"{GameStart} {{GameStart.Instance}}\"\"\"; char q = '\"';", "var s = $\"{GameStart.Instance}\"; char q = '';")]
    public void Code_only_keeps_code_and_interpolation_holes(string source, string code) =>
        Assert.Equal(code, CodeOnly(source));

    /// <summary>
    /// Sorted ordinally and given with forward slashes, so the fault list reads the same on every
    /// platform.
    /// </summary>
    static List<(string Path, string Code)> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Scripts, folder), "*.cs", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(Scripts, f).Replace('\\', '/'), CodeOnly(File.ReadAllText(f))))
            .ToList();

    static IEnumerable<string> Declared(string code) =>
        Declaration().Matches(code).Select(m => m.Groups["name"].Value);

    static IEnumerable<string> Namespaces(string code) =>
        NamespaceLine().Matches(code).Select(m => m.Groups[1].Value);

    /// <summary>
    /// The optional second keyword makes "record struct P" yield P and not "struct". The delegate
    /// branch runs lazily over the return type up to an identifier followed by "&lt;" or "(", so
    /// "delegate void Done&lt;T&gt;(" yields Done.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:(?:class|struct)\s+)?@?(?<name>[A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\]?,.\s]+?\s+(?<name>[A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Applied to single lines, hence no Multiline. For an alias the part after "=" is captured,
    /// and the required semicolon keeps out statements such as "using var c = Open(file);".
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;")]
    private static partial Regex UsingLine();

    /// <summary>
    /// A source with its comments and the text of its string and character literals taken out; the holes of
    /// interpolated strings stay, as code, in a <c>$"{...}"</c> of their own. Line breaks stay, so line numbers hold.
    /// </summary>
    static string CodeOnly(string s)
    {
        var b = new StringBuilder(s.Length);
        int i = 0;
        Code(s, ref i, b, inHole: false);
        return b.ToString();
    }

    /// <summary>
    /// Copies code until the text ends or, in a hole, until the brace that closes it, which is left
    /// unread for the caller. Comments are tested before literals, so a quote inside a comment
    /// opens nothing.
    /// </summary>
    static void Code(string s, ref int i, StringBuilder b, bool inHole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            char next = i + 1 < s.Length ? s[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                b.Append(' ').Append('\n', s.AsSpan(i, end - i).Count('\n'));
                i = end;
            }
            else if (c == '\'')
            {
                for (i++; i < s.Length && s[i] != '\'' && s[i] != '\n'; i++) if (s[i] == '\\') i++;
                i++;
                b.Append("''");
            }
            else if (c is '"' or '$' or '@' && StringAt(s, i) is { } literal)
            {
                i = literal.Start;
                Literal(s, ref i, b, literal);
            }
            else
            {
                if (inHole && c == '{') depth++;
                // The comparison uses the depth before the decrement. In "{new[] {1}.Length}" the
                // inner closing brace sees 1 and lowers it to 0; the last one sees 0 and ends the
                // hole.
                if (inHole && c == '}' && depth-- == 0) return;
                b.Append(c);
                i++;
            }
        }
    }

    sealed record StringStart(int Start, int Dollars, bool Verbatim, int Quotes);

    /// <summary>The string literal that begins at <paramref name="i"/>, if one does: its prefix, and where its quotes start.</summary>
    static StringStart? StringAt(string s, int i)
    {
        int j = i, dollars = 0;
        bool verbatim = false;
        while (j < s.Length && (s[j] == '$' || s[j] == '@'))
        {
            if (s[j] == '$') dollars++; else verbatim = true;
            j++;
        }
        if (j >= s.Length || s[j] != '"') return null;
        // For "" the run is 2 but 1 is stored, so Literal steps over the first quote and closes at
        // the second. A raw literal keeps its full count, since as many quotes must close it.
        int quotes = 0;
        while (j + quotes < s.Length && s[j + quotes] == '"') quotes++;
        // Two quotes are an empty literal; three or more open a raw one.
        return new StringStart(j, dollars, verbatim, quotes >= 3 ? quotes : 1);
    }

    /// <summary>
    /// Expects the cursor on the first opening quote and leaves it after the closing ones. Line
    /// breaks of the text go straight to the output, while the code of the holes is collected and
    /// written at the end.
    /// </summary>
    static void Literal(string s, ref int i, StringBuilder b, StringStart l)
    {
        var holes = new StringBuilder();
        var close = new string('"', l.Quotes);
        i += l.Quotes;
        while (i < s.Length)
        {
            char c = s[i];
            // Must come before the closing test, which would otherwise end @"a ""b"" c" at the
            // first doubled quote.
            if (l.Quotes == 1 && l.Verbatim && c == '"' && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
            if (string.CompareOrdinal(s, i, close, 0, close.Length) == 0) { i += close.Length; break; }
            if (l.Quotes == 1 && !l.Verbatim && c == '\\') { i += 2; continue; }
            if (c == '\n') b.Append('\n');
            if (l.Dollars > 0 && c == '{')
            {
                // With one dollar, "{{x}}" is a run of 2 and so text, while "{{{x}}}" is a run of
                // 3: an escaped brace and then a hole. With two dollars, a run of 1 is text and 2
                // opens a hole.
                int run = 0;
                while (i + run < s.Length && s[i + run] == '{') run++;
                i += run;
                // Fewer braces than dollars, or a doubled one in a one-dollar literal, are the literal's own text.
                if (run < l.Dollars || (l.Quotes == 1 && run % 2 == 0)) continue;
                var hole = new StringBuilder();
                Code(s, ref i, hole, inHole: true);
                i += l.Dollars; // its closing braces
                holes.Append('{').Append(hole).Append('}');
                continue;
            }
            i++;
        }
        b.Append(holes.Length > 0 ? "$\"" + holes + "\"" : "\"\"");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries; the parent of a drive's root is null, which
    /// ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) return dir.FullName;
        throw new InvalidOperationException("CardShell.sln is not above " + AppContext.BaseDirectory);
    }
}
