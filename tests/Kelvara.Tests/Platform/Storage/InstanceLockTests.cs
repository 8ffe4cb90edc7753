/*
 * Checks that one claim at a time can hold a folder and that the three outcomes stay distinct: a
 * claim, null when the folder is already held, and an exception when the lock file cannot be made.
 * Disposing a claim releases it, so the tests control the holding time through using scopes.
 */
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Platform.Storage;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-lock-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_held_folder_refuses_a_second_claim_until_the_first_is_released()
    {
        using (var first = InstanceLock.TryAcquire(_directory))
        {
            Assert.NotNull(first);
            Assert.Null(InstanceLock.TryAcquire(_directory));
            // A trailing separator names the same folder and must not open a way to a second
            // claim.
            Assert.Null(InstanceLock.TryAcquire(_directory + Path.DirectorySeparatorChar));
        }

        using var again = InstanceLock.TryAcquire(_directory);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("")]
    [InlineData("4242\n")]
    [InlineData("not a process")]
    public void A_lock_file_left_behind_blocks_nobody(string leftOver)
    {
        // The file's presence and content count for nothing; only a live claim blocks, so
        // leftovers from a program that ended abruptly do no harm.
        File.WriteAllText(Path.Combine(_directory, InstanceLock.FILE_NAME), leftOver);

        using var claim = InstanceLock.TryAcquire(_directory);

        Assert.NotNull(claim);
    }

    [Fact]
    public void Claims_on_different_folders_and_a_missing_folder_succeed()
    {
        var other = Path.Combine(_directory, "not", "yet", "there");

        using var first = InstanceLock.TryAcquire(_directory);
        using var second = InstanceLock.TryAcquire(other);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.True(File.Exists(Path.Combine(other, InstanceLock.FILE_NAME)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_an_error_and_not_a_running_program()
    {
        var file = Path.Combine(_directory, "a-file");
        File.WriteAllText(file, "");

        // Here the "folder" is a file. A null result would wrongly read as another instance
        // running.
        Assert.ThrowsAny<IOException>(() => InstanceLock.TryAcquire(file));
    }
}
