namespace Engine.Bench;

/// <summary>Where the benchmarks find this repository's sources and the programs built from them.</summary>
static class BenchPaths
{
    /// <summary>The folder holding CardShell.sln above the running benchmark.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CardShell.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The benchmarks run from outside the repository: CardShell.sln was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A program built beside the sources (Release first, then Debug), e.g. ("src/App", "App").</summary>
    public static string BuiltProgram(string projectDir, string assembly)
    {
        var root = RepositoryRoot();
        foreach (var config in new[] { "Release", "Debug" })
        {
            var dll = Path.Combine(root, projectDir, "bin", config, "net10.0", assembly + ".dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"Build {projectDir} first: its {assembly}.dll was not found.");
    }
}
