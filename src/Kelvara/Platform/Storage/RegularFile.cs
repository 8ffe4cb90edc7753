using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kelvara.Platform.Storage;

/// <summary>
/// Opens a file for reading only when it is a regular file. Opening a named pipe for reading waits
/// until something writes into it, which no one may ever do; on Linux the file is therefore opened
/// without waiting and refused when it cannot seek.
/// </summary>
internal static partial class RegularFile
{
    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    public static FileStream OpenRead(string path)
    {
        var stream = OperatingSystem.IsLinux()
            ? new FileStream(OpenWithoutWaiting(path), FileAccess.Read, bufferSize: 0)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new InvalidDataException("it is a pipe or a device, not a file");
        }

        return stream;
    }

    private static SafeFileHandle OpenWithoutWaiting(string path)
    {
        var fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var text = Marshal.GetPInvokeErrorMessage(errno);
            throw errno == 2 ? new FileNotFoundException(text, path) : new IOException(text);
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
