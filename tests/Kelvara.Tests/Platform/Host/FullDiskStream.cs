namespace Kelvara.Tests.Platform.Host;

/// <summary>
/// A file on a disk with little room, as the kernel gives it: a write takes what fits and then fails
/// with "No space left on device"; what was written stays. Room can be made while it is open.
/// </summary>
internal sealed class FullDiskStream(int room) : Stream
{
    private readonly MemoryStream _written = new();

    public int Room { get; set; } = room;

    public string Text => System.Text.Encoding.UTF8.GetString(_written.ToArray());

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written.Length;

    public override long Position
    {
        get => _written.Length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var fits = Math.Min(Room, buffer.Length);
        _written.Write(buffer[..fits]);
        Room -= fits;
        if (fits < buffer.Length)
        {
            throw new IOException("No space left on device");
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
