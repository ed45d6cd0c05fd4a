/*
 * Routes two arguments to a demo generator or to the packer, and returns 0 on success, 1 for a
 * reported pack failure or 2 for bad usage.
 */
using BundlePacker;

const string Usage = "usage: BundlePacker <source-dir> <out-dir>\n       BundlePacker --demo-icons <source-dir>\n       BundlePacker --demo-sounds <source-dir>";

if (args.Length == 2 && args[0] == "--demo-icons")
{
    DemoIcons.Write(args[1]);
    return 0;
}
if (args.Length == 2 && args[0] == "--demo-sounds")
{
    DemoSounds.Write(args[1]);
    return 0;
}
// The prefix test keeps a mistyped option from being taken as a source folder.
if (args.Length != 2 || args[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
try
{
    var keys = Packer.Pack(args[0], args[1]);
    Console.WriteLine($"BundlePacker: {keys.Count} assets into {Path.GetFullPath(args[1])}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("BundlePacker: " + e.Message);
    return 1;
}
