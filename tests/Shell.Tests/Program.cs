namespace Shell.Tests;

/// <summary>
/// The test assembly run as a program of its own: tests that need a second process (one they can kill)
/// start it with a role name. The test runner does not come through here.
/// </summary>
static class Program
{
    static int Main(string[] args) => args switch
    {
        [LocalData.CommitChild.Role, var folder, var run] => LocalData.CommitChild.Run(folder, run),
        _ => 2,
    };
}
