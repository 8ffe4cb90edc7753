/*
 * Starts the application with a data folder that cannot be created and checks its exit code and
 * its only line of output. The folder is reached once through the home folder and once through the
 * override variable.
 */
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Host;

/// <summary>A data folder that cannot be made ends the start with one line and exit code 1, as a missing display does.</summary>
[Collection(WindowCollection.NAME)]
public sealed class HomeFolderTests(XvfbFixture server) : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-home-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("a home inside /proc")]
    [InlineData("a data folder below a file")]
    public void A_data_folder_that_cannot_be_made_gives_one_line_and_exit_code_1(string where)
    {
        var file = Path.Combine(_directory, "file");
        // A plain file cannot have children, so creating "data" below it fails.
        File.WriteAllText(file, "");
        // XDG_DATA_HOME is removed so that the path follows from HOME.
        var (environment, folder) = where == "a home inside /proc"
            ? (new Dictionary<string, string?> { ["HOME"] = "/proc/kelvara-home", ["XDG_DATA_HOME"] = null },
                $"/proc/kelvara-home/.local/share/{AppDataDirectory.APPLICATION_ID}")
            : (new Dictionary<string, string?> { [AppDataDirectory.OVERRIDE_VARIABLE] = Path.Combine(file, "data") }, Path.Combine(file, "data"));

        using var app = new DesktopProcess(server, environment);

        // Waiting for the end also collects the remaining output, so the single-line check sees
        // everything.
        Assert.Equal(1, app.WaitForExit());
        var line = Assert.Single(app.Lines);
        Assert.StartsWith($"Kelvara cannot create its data folder {folder}:", line, StringComparison.Ordinal);
    }
}
