namespace Kelvara.SystemTests.Shipping;

/// <summary>
/// The self-contained build, made once per test run by publish.sh into a temporary folder, and the
/// environment of a machine without .NET to run it in.
/// </summary>
public sealed class PublishedBuildFixture : IDisposable
{
    private static readonly TimeSpan _publishTimeout = TimeSpan.FromMinutes(10);

    public PublishedBuildFixture()
    {
        Root = Directory.CreateTempSubdirectory("kelvara-publish-").FullName;
        var result = ChildProcess.Run(RepositoryFolder.File("publish.sh"), ["--output", Root], ChildProcess.InheritedEnvironment(), _publishTimeout);
        if (result.ExitCode != 0 || !File.Exists(Program))
        {
            Directory.Delete(Root, recursive: true);
            throw new InvalidOperationException($"publish.sh did not build {Program}: {result}");
        }
    }

    /// <summary>The folder publish.sh wrote into (its --output).</summary>
    public string Root { get; }

    public string BuildDirectory => Path.Combine(Root, "linux-x64");

    public string Program => Path.Combine(BuildDirectory, "kelvara");

    /// <summary>
    /// Only what a desktop session gives a program: the display, a home, and a PATH that holds no dotnet
    /// (an empty folder); no DOTNET_ variable at all.
    /// </summary>
    public static Dictionary<string, string> EnvironmentWithoutDotnet(string display, string home)
    {
        var path = Path.Combine(home, "empty-path");
        Directory.CreateDirectory(path);
        return new Dictionary<string, string>
        {
            ["DISPLAY"] = display,
            ["HOME"] = home,
            ["PATH"] = path,
        };
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
