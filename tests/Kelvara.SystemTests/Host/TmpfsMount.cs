using System.Globalization;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Host;

/// <summary>
/// A small disk of our own: a tmpfs of a given size mounted on a fresh temporary folder (this needs
/// root), that can be filled to the last byte and emptied again. Unmounted when disposed.
/// </summary>
internal sealed class TmpfsMount : IDisposable
{
    private const string FILLER = "filler";

    public TmpfsMount(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("kelvara-disk-").FullName;
        try
        {
            ExternalTool.Run("mount", "mount", "-t", "tmpfs", "-o", $"size={kilobytes.ToString(CultureInfo.InvariantCulture)}k", "tmpfs", Path);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"A tmpfs could not be mounted for the full-disk tests (they run as root, with the right to mount): {e.Message}", e);
        }
    }

    public string Path { get; }

    /// <summary>Free bytes left on the disk.</summary>
    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>Writes a file until the disk refuses more.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, FILLER), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        // What a whole block did not fill, single bytes do.
        try
        {
            while (true)
            {
                filler.Write(block.AsSpan(0, 1));
            }
        }
        catch (IOException)
        {
            // Full to the last byte.
        }
    }

    public void Empty() => File.Delete(System.IO.Path.Combine(Path, FILLER));

    public void Dispose()
    {
        try
        {
            ExternalTool.Run("umount", "mount", Path);
        }
        catch (InvalidOperationException)
        {
            // Still busy (a test that failed left a file open): detached now, freed when it is closed.
            ExternalTool.Run("umount", "mount", "--lazy", Path);
        }

        Directory.Delete(Path);
    }
}
