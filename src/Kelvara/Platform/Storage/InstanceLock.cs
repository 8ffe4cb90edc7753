namespace Kelvara.Platform.Storage;

/// <summary>
/// Claims a data directory for one running program, so that two never write the same preferences and
/// loops. The claim is an exclusive advisory lock on a file in the directory, held while the program
/// runs; the system drops it when the process ends, however it ends, so a lock file left by a killed
/// process blocks nobody. The file itself is never deleted: a deleted file could be locked anew by one
/// program while another still holds the old one.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FILE_NAME = "kelvara.lock";

    // How a lock held by another process is reported: Windows' sharing and lock violations, and on Unix
    // the errno of a refused non-blocking flock (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private const int WINDOWS_SHARING_VIOLATION = unchecked((int)0x80070020);
    private const int WINDOWS_LOCK_VIOLATION = unchecked((int)0x80070021);
    private const int LINUX_EWOULDBLOCK = 11;
    private const int MACOS_EWOULDBLOCK = 35;

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>The claim on <paramref name="dataDirectory"/> (created when missing), or null while another program holds it.</summary>
    public static InstanceLock? TryAcquire(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        try
        {
            // FileShare.None takes an exclusive lock (flock on Unix, a sharing lock on Windows).
            return new InstanceLock(new FileStream(Path.Combine(dataDirectory, FILE_NAME), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();

    private static bool IsHeldElsewhere(IOException e) => e.HResult switch
    {
        WINDOWS_SHARING_VIOLATION or WINDOWS_LOCK_VIOLATION => OperatingSystem.IsWindows(),
        LINUX_EWOULDBLOCK => OperatingSystem.IsLinux(),
        MACOS_EWOULDBLOCK => OperatingSystem.IsMacOS(),
        _ => false,
    };
}
