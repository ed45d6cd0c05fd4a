// Serves a folder (the server list under <mode>/<platform>/serverList.json and signed patch sets) on
// loopback, for runs with a phone platform: set CARDSHELL_CONTENT_SERVER_BASE to the printed address.
// "keygen" makes the key pair of the patch list; "publish" adds a signed patch made from a folder.
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

if (args.Length > 0 && args[0] is "keygen" or "publish") return Commands.Run(args);

const string Usage = "use --root <folder> --port <n> (0: any free port), or keygen, or publish";
string root = "content";
int port = 8080;
for (int i = 0; i < args.Length; i += 2)
{
    if (i + 1 == args.Length)
    {
        Console.Error.WriteLine($"option {args[i]} needs a value; {Usage}");
        return 2;
    }
    switch (args[i])
    {
        case "--root": root = args[i + 1]; break;
        case "--port":
            if (!int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > 65535)
            {
                Console.Error.WriteLine($"bad port '{args[i + 1]}'; {Usage}");
                return 2;
            }
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}; {Usage}"); return 2;
    }
}
root = Path.GetFullPath(root);
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"no folder {root}");
    return 1;
}

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
var app = builder.Build();
app.Run(async ctx =>
{
    var relative = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "/").TrimStart('/');
    var full = Path.GetFullPath(Path.Combine(root, relative));
    // Only files inside the root are served, whatever the path says.
    bool inside = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    if (ctx.Request.Method != "GET" || !inside || !File.Exists(full))
    {
        ctx.Response.StatusCode = ctx.Request.Method == "GET" ? 404 : 405;
    }
    else
    {
        var bytes = await File.ReadAllBytesAsync(full);
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.ContentType = full.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
        await ctx.Response.Body.WriteAsync(bytes);
    }
    Console.WriteLine($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} -> {ctx.Response.StatusCode}");
});
try
{
    await app.StartAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
// The bound address, with the port the system chose for --port 0.
Console.WriteLine($"serving {root} at {app.Urls.First()}/ (Ctrl+C to stop)");
await app.WaitForShutdownAsync();
return 0;
