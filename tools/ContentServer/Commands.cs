/*
 * Turns the command line into a call on PatchPublisher. Run first collects name and value pairs,
 * then checks that the required ones are present, and only then converts numbers and does the
 * work, so bad options end the run before anything is written. Fail prints the reason to standard
 * error and hands back the exit code.
 */
using System.Globalization;

namespace ContentServer;

/// <summary>The "keygen" and "publish" commands: options, one-line failures, exit codes (2 for bad options, 1 for failures).</summary>
static class Commands
{
    const string KeygenUsage = "use keygen --key <file outside the repository>";
    const string PublishUsage = "use publish --from <folder of changed files> --root <served folder> --key <private key file> --data-version <n> [--mode publish] [--platform android] [--package-level 1]";

    /// <summary>
    /// args[0] must exist; a value other than keygen is handled as publish, so the caller has to
    /// filter it.
    /// </summary>
    public static int Run(string[] args)
    {
        var usage = args[0] == "keygen" ? KeygenUsage : PublishUsage;
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] known = args[0] == "keygen" ? ["--key"] : ["--from", "--root", "--key", "--data-version", "--mode", "--platform", "--package-level"];
        // Options come in pairs after the command, so a last name without a partner is reported as
        // lacking its value. A repeated option keeps its last value.
        for (int i = 1; i < args.Length; i += 2)
        {
            if (!known.Contains(args[i])) return Fail(2, $"unknown option {args[i]}; {usage}");
            if (i + 1 == args.Length) return Fail(2, $"option {args[i]} needs a value; {usage}");
            options[args[i]] = args[i + 1];
        }
        string[] required = args[0] == "keygen" ? ["--key"] : ["--from", "--root", "--key", "--data-version"];
        if (required.FirstOrDefault(r => !options.ContainsKey(r)) is { } missing) return Fail(2, $"option {missing} is missing; {usage}");
        try
        {
            if (args[0] == "keygen")
            {
                var publicKey = PatchPublisher.MakeKey(options["--key"]);
                // Goes to standard error so that standard output carries the public key alone and
                // can be redirected.
                Console.Error.WriteLine($"private key written to {Path.GetFullPath(options["--key"])}; the value of the setting patchListPublicKey follows");
                Console.WriteLine(publicKey);
                return 0;
            }
            // NumberStyles.None takes digits only: '-1' and ' 3' are refused, as is 2147483648,
            // which overflows int.
            if (!int.TryParse(options["--data-version"], NumberStyles.None, CultureInfo.InvariantCulture, out var dataVersion))
                return Fail(2, $"bad data version '{options["--data-version"]}'; {usage}");
            // The default '1' parses, so the failure branch is reached only when the option was
            // given, and the lookup in its message finds it.
            if (!int.TryParse(options.GetValueOrDefault("--package-level", "1"), NumberStyles.None, CultureInfo.InvariantCulture, out var packageLevel))
                return Fail(2, $"bad package level '{options["--package-level"]}'; {usage}");
            var published = PatchPublisher.Publish(options["--from"], options["--root"], options["--key"], dataVersion,
                options.GetValueOrDefault("--mode", "publish"), options.GetValueOrDefault("--platform", "android"), packageLevel);
            Console.WriteLine($"published patch {published.Version} as {published.PatchPath}, listed and signed in {published.ListPath}");
            return 0;
        }
        catch (ToolException e)
        {
            return Fail(1, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(1, e.Message);
        }
    }

    static int Fail(int code, string message)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
