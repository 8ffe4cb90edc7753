using Kelvara.SystemTests.Host;
using Kelvara.SystemTests.Window;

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
        var result = ExternalTool.RunProgram(RepositoryFolder.File("publish.sh"), ["--output", Root], null, _publishTimeout);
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
    /// (an empty folder); no DOTNET_ variable at all. Used in place of the test's environment, never added to it.
    /// </summary>
    public static Dictionary<string, string?> EnvironmentWithoutDotnet(string display, string home)
    {
        var path = Path.Combine(home, "empty-path");
        Directory.CreateDirectory(path);
        return new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["HOME"] = home,
            ["PATH"] = path,
        };
    }

    /// <summary>The published program on the test's X server, in an environment without .NET.</summary>
    internal DesktopProcess Start(XvfbFixture server, string home, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? variables = null)
    {
        var environment = EnvironmentWithoutDotnet(server.Display, home);
        foreach (var (name, value) in variables ?? new Dictionary<string, string?>())
        {
            environment[name] = value;
        }

        return new DesktopProcess(server, environment, Program, arguments, inheritEnvironment: false);
    }

    /// <summary>The published program run to its end in an environment without .NET.</summary>
    internal ProcessResult Run(XvfbFixture server, string home, params string[] arguments)
        => ExternalTool.RunProgram(Program, arguments, EnvironmentWithoutDotnet(server.Display, home), TimeSpan.FromSeconds(30));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
