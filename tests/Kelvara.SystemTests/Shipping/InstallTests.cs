/*
 * Runs publish.sh as a child process against a temporary home and judges it by its exit code and
 * by what it leaves on disk. The round trip takes a Snapshot, installs, inspects the entry, icons
 * and program, uninstalls and takes a second Snapshot that must equal the first. Script is for
 * calls that must succeed; the refusal test calls Run directly because it expects a failure. The
 * files come from the build the shared fixture has already published, hence --no-build with the
 * fixture's root.
 */
using Kelvara.Platform.Host;
using Kelvara.SystemTests.Window;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Shipping;

/// <summary>publish.sh --install and --uninstall in a home of the test's own, beside files the user already has.</summary>
[Collection(ShippingCollection.NAME)]
public sealed class InstallTests(PublishedBuildFixture build, ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromMinutes(2);

    // Files a user may have before the install; they must come out of the round trip untouched.
    private static readonly string[] _usersFiles = [".local/bin/other-tool", ".local/share/applications/other.desktop", ".local/share/icons/hicolor/48x48/apps/other.png", ".profile"];

    /// <summary>
    /// The space and the dollar sign in the name put the script's quoting and the entry's escaping
    /// to the test. xunit makes a new instance for each test case, so no two cases share a home.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("kelvara-install home $x-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_puts_the_program_entry_and_icons_in_place_and_uninstall_leaves_what_was_there_before(bool homeHasFiles)
    {
        if (homeHasFiles)
        {
            foreach (var file in _usersFiles)
            {
                // Each file holds its own relative path as text, so a file that was overwritten or
                // swapped shows up in the snapshot comparison.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_home, file))!);
                File.WriteAllText(Path.Combine(_home, file), file);
            }
        }

        var before = Snapshot();
        Script("--install", "--no-build", "--output", build.Root);
        // The second install must recognise the program as its own and succeed, where a foreign
        // file in the same place is refused.
        Script("--install", "--no-build", "--output", build.Root);

        var entry = Path.Combine(_home, ".local/share/applications/kelvara.desktop");
        ExternalTool.Run("desktop-file-validate", "desktop-file-utils", entry);
        var lines = File.ReadAllLines(entry);
        var program = Path.Combine(_home, ".local/bin/kelvara");
        // The literal stands for two backslashes and a dollar sign: the entry format undoes one
        // level of escaping for strings and a second for quoted arguments, so \\$x is read as \$x
        // and then as $x. TryExec is not a quoted command line and carries the plain path.
        Assert.Contains($"Exec=\"{program.Replace("$", "\\\\$", StringComparison.Ordinal)}\"", lines);
        Assert.Contains($"TryExec={program}", lines);
        Assert.Contains("Icon=kelvara", lines);
        foreach (var size in new[] { "16x16", "32x32", "48x48", "256x256", "512x512" })
        {
            Assert.True(File.Exists(Path.Combine(_home, ".local/share/icons/hicolor", size, "apps/kelvara.png")), $"no {size} icon");
        }

        Assert.True(File.Exists(Path.Combine(_home, ".local/share/icons/hicolor/scalable/apps/kelvara.svg")));
        Assert.True(File.Exists(Path.Combine(_home, ".local/share/metainfo/com.brantwell.kelvara2.metainfo.xml")));

        // The link on PATH runs the installed program, which finds its library and assets beside its real file.
        var version = build.Run(program, ":0", _home, "--version");
        Assert.Equal($"Kelvara {AppVersion.Text}\n", version.Output);
        // build.Run made this folder in the home for its PATH; left there, it would make the last
        // snapshot differ.
        Directory.Delete(Path.Combine(_home, "empty-path"));

        Script("--uninstall");

        // Folders are entries too, so an empty folder left behind fails the test. Without user
        // files the first snapshot is empty, and even .local has to be gone.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Install_refuses_to_replace_a_program_it_did_not_install()
    {
        var foreign = Path.Combine(_home, ".local/bin/kelvara");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "someone else's");

        var result = Run("--install", "--no-build", "--output", build.Root);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"{foreign} exists and was not installed by this script", result.Error);
        Assert.Equal("someone else's", File.ReadAllText(foreign));
        // A refused install must not leave a library folder behind either.
        Assert.False(Directory.Exists(Path.Combine(_home, ".local/lib")));
    }

    // Every path under the home with the content of its files.
    private SortedDictionary<string, string> Snapshot() => new(
        Directory.GetFileSystemEntries(_home, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(_home, p), p => File.Exists(p) ? File.ReadAllText(p) : "<folder>"),
        StringComparer.Ordinal);

    private void Script(params string[] arguments)
    {
        var result = Run(arguments);
        // Written before the assertion, so the script's output is in the test log whichever way it
        // ended.
        output.WriteLine(result.ToString());
        Assert.True(result.ExitCode == 0, $"publish.sh {string.Join(' ', arguments)}: {result}");
    }

    // The test's own environment (dotnet on PATH), with the temporary home and no XDG_DATA_HOME.
    private ProcessResult Run(params string[] arguments)
    {
        var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        environment["HOME"] = _home;
        environment["XDG_DATA_HOME"] = null;
        return ExternalTool.RunProgram(RepositoryFolder.File("publish.sh"), arguments, environment, _timeout);
    }
}
