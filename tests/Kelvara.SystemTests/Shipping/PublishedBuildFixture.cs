using Kelvara.SystemTests.Host;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Shipping;

/// <summary>
/// The self-contained build, made once per test run by publish.sh into a temporary folder, and a
/// machine without .NET to run it on: the program runs in a mount namespace of its own in which every
/// .NET installation it could fall back to is covered by an empty tmpfs (this needs root), with a PATH
/// that holds no dotnet and no DOTNET_ variable. A build that is not self-contained does not start there.
/// </summary>
public sealed class PublishedBuildFixture : IDisposable
{
    private static readonly TimeSpan _publishTimeout = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan _runTimeout = TimeSpan.FromSeconds(30);

    // Where a framework-dependent program looks for .NET besides its variables.
    private static readonly string[] _dotnetLocations = ["/usr/share/dotnet", "/usr/lib/dotnet", "/usr/local/share/dotnet", "/opt/dotnet", "/etc/dotnet"];

    // Covers each folder named before "--" with an empty tmpfs, then becomes the program after it.
    private const string HIDE_AND_RUN = "mount=$1; shift; while [ \"$1\" != -- ]; do \"$mount\" -t tmpfs -o ro tmpfs \"$1\" || exit 125; shift; done; shift; exec \"$@\"";

    public PublishedBuildFixture()
    {
        Root = Directory.CreateTempSubdirectory("kelvara-publish-").FullName;
        var result = ExternalTool.RunProgram(RepositoryFolder.File("publish.sh"), ["--output", Root], null, _publishTimeout);
        if (result.ExitCode != 0 || !File.Exists(Program))
        {
            Directory.Delete(Root, recursive: true);
            throw new InvalidOperationException($"publish.sh did not build {Program}: {result}");
        }

        // The .NET that runs these tests, wherever it lives, and the usual places.
        var runtime = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        HiddenDotnet = [.. _dotnetLocations.Append(runtime).Where(Directory.Exists).Distinct()];
    }

    /// <summary>The folder publish.sh wrote into (its --output).</summary>
    public string Root { get; }

    public string BuildDirectory => Path.Combine(Root, "linux-x64");

    public string Program => Path.Combine(BuildDirectory, "kelvara");

    /// <summary>The .NET folders the programs run without.</summary>
    public IReadOnlyList<string> HiddenDotnet { get; }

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

    /// <summary>The published program on the test's X server, on the machine without .NET.</summary>
    internal DesktopProcess Start(XvfbFixture server, string home, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? variables = null)
    {
        var environment = EnvironmentWithoutDotnet(server.Display, home);
        foreach (var (name, value) in variables ?? new Dictionary<string, string?>())
        {
            environment[name] = value;
        }

        var (launcher, launch) = WithoutDotnet(Program, arguments);
        return new DesktopProcess(server, environment, launcher, launch, inheritEnvironment: false);
    }

    /// <summary>A program (the published one, or a copy of it) run to its end on the machine without .NET.</summary>
    internal ProcessResult Run(string program, string display, string home, params string[] arguments)
    {
        var (launcher, launch) = WithoutDotnet(program, arguments);
        var result = ExternalTool.RunProgram(launcher, launch, EnvironmentWithoutDotnet(display, home), _runTimeout);
        if (result.ExitCode == 125)
        {
            throw new InvalidOperationException($"the .NET folders could not be covered (the tests that run the published build need root, to mount in a namespace of their own): {result}");
        }

        return result;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    // unshare execs the shell, which execs the program: its process id is the program's.
    private (string Launcher, string[] Arguments) WithoutDotnet(string program, IEnumerable<string> arguments)
    {
        var unshare = ExternalTool.Find("unshare") ?? throw new InvalidOperationException("unshare is not installed (Debian package util-linux)");
        var mount = ExternalTool.Find("mount") ?? throw new InvalidOperationException("mount is not installed (Debian package mount)");
        return (unshare, ["--mount", "--propagation", "private", "--", "/bin/sh", "-c", HIDE_AND_RUN, "without-dotnet", mount, .. HiddenDotnet, "--", program, .. arguments]);
    }
}
