/*
 * Checks that creating the data folder either succeeds, parents included, or returns false with a
 * one-line problem text. Each test works below its own temporary folder, which Dispose removes.
 */
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Platform.Storage;

public sealed class AppDataDirectoryTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-data-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("a file", "file/kelvara")]
    [InlineData("the process file system", "/proc/kelvara-home/.local/share")]
    public void A_folder_that_cannot_be_made_gives_one_line_naming_it(string under, string path)
    {
        // An ordinary file takes the place of a parent folder, so "file/kelvara" cannot be
        // created. The rooted /proc path is used as it stands.
        File.WriteAllText(Path.Combine(_directory, "file"), "");
        var target = !Path.IsPathRooted(path) ? Path.Combine(_directory, path) : path;

        Assert.False(AppDataDirectory.TryCreate(target, out var problem), $"a folder was made under {under}");

        Assert.DoesNotContain('\n', problem);
        Assert.Contains($"data folder {target}:", problem, StringComparison.Ordinal);
        Assert.Contains(AppDataDirectory.OVERRIDE_VARIABLE, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_parents_are_made_and_an_existing_folder_is_fine()
    {
        var target = Path.Combine(_directory, "home", ".local", "share", AppDataDirectory.APPLICATION_ID);

        Assert.True(AppDataDirectory.TryCreate(target, out var problem), problem);
        // The second call finds the folder already there; that counts as success and must leave
        // the problem text empty.
        Assert.True(AppDataDirectory.TryCreate(target, out problem), problem);
        Assert.True(Directory.Exists(target));
        Assert.Equal("", problem);
    }
}
