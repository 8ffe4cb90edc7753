namespace Kelvara.Platform.Storage;

/// <summary>
/// Opens a file for reading only when it can be a regular file. Opening a named pipe for reading
/// waits until something writes into it, which no one may ever do; a pipe or a device reports no
/// length, so such a file is refused before it is opened (an empty file holds no audio anyway).
/// </summary>
internal static class RegularFile
{
    public const string NOT_A_FILE = "it is empty, or a pipe or a device rather than a file";

    public static FileStream OpenRead(string path)
    {
        if (new FileInfo(path) is { Exists: true, Length: 0 })
        {
            throw new InvalidDataException(NOT_A_FILE);
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new InvalidDataException(NOT_A_FILE);
        }

        return stream;
    }
}
