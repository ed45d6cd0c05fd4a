using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>Runs the built program as its own process, with every wait bounded.</summary>
sealed class AppProcess
{
    public static readonly string AppDll = Path.Combine(AppContext.BaseDirectory, "App.dll");

    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    public required string Errors { get; init; }

    public static AppProcess Run(IEnumerable<string> args, string workDir, TimeSpan timeout, IDictionary<string, string?>? env = null)
    {
        // The same dotnet that runs the tests (it need not be on PATH).
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing the program writes by default may land in the real home.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "xdg-data");
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            throw new TimeoutException($"the app did not end within {timeout.TotalSeconds} s; output so far:\n{output}\n{errors}");
        }
        p.WaitForExit(); // drains the output readers
        return new AppProcess { ExitCode = p.ExitCode, Output = output.ToString(), Errors = errors.ToString() };
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}--- stderr\n{Errors}";
}

/// <summary>A temporary folder removed at the end of the test.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cardshell-app-").FullName;

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
