using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvara.Engine;

namespace Kelvara.Platform.Storage;

/// <summary>
/// Decodes a whole WAV file into a clip: PCM of 8 to 32 bits, A-law and µ-law, 32- and 64-bit float,
/// the extensible header, RF64, chunks in any order. The samples are read straight into the clip's
/// own array and converted there, piece by piece. Integer samples are scaled by the same full-scale
/// value the writer uses, so a file read and written again is the same file; NaN and infinite float
/// samples become silence and everything is held to [-1, 1]. Throws <see cref="InvalidDataException"/>
/// with a readable text for a damaged, foreign or too long file.
/// </summary>
public static class WavDecoder
{
    /// <summary>The longest loop track a load accepts: beyond it a track would hold hundreds of megabytes.</summary>
    public const int MAX_TRACK_MINUTES = 20;

    /// <summary>The longest session a load accepts: a recorded performance may last much longer than a loop.</summary>
    public const int MAX_SESSION_MINUTES = 120;

    private const int PIECE_FRAMES = 32768;

    // From a million values (a track of about 20 s) on, a track is read in parts side by side.
    private const int PARALLEL_VALUES = 1 << 20;
    private const int MAX_PARTS = 4;
    private const float SCALE_8 = 1f / 127f;
    private const float SCALE_16 = 1f / 32767f;
    private const float SCALE_24 = 1f / 8388607f;
    private const double SCALE_32 = 1.0 / 2147483647.0;

    private delegate void ReadAt(Span<byte> target, long offset);

    /// <summary>The file as it is: its own channels and rate.</summary>
    public static SampleClip Decode(string path, string clipName)
    {
        using var stream = RegularFile.OpenRead(path);
        return Decode(stream, clipName);
    }

    public static SampleClip Decode(Stream stream, string clipName)
        => Guarded(() =>
        {
            var layout = WavLayout.Read(stream);
            var samples = Allocate(layout.Frames * layout.Channels);
            Read(stream, layout, samples, mixDown: false);
            return new SampleClip(clipName, (int)layout.Frames, layout.Channels, layout.SampleRate, samples);
        });

    /// <summary>
    /// The file as a track plays it: one channel (every channel mixed down) at <paramref name="outputRate"/>,
    /// resampled when the file has another rate, so that it lasts as long and sounds as high as it
    /// did. Refused beyond <paramref name="maxMinutes"/>.
    /// </summary>
    public static SampleClip DecodeTrack(string path, string clipName, int outputRate, int maxMinutes = MAX_TRACK_MINUTES)
    {
        using var stream = RegularFile.OpenRead(path);
        return DecodeTrack(stream, clipName, outputRate, maxMinutes);
    }

    /// <summary>As <see cref="DecodeTrack(string, string, int, int)"/>, into an array from <paramref name="pool"/> (the shared one by default), which the clip gives back once released.</summary>
    public static SampleClip DecodeTrack(Stream stream, string clipName, int outputRate, int maxMinutes = MAX_TRACK_MINUTES, ClipBufferPool? pool = null)
        => Guarded(() =>
        {
            var layout = WavLayout.Read(stream);
            if (layout.Frames > (long)maxMinutes * 60 * layout.SampleRate)
            {
                throw new InvalidDataException($"it is longer than {maxMinutes} minutes, the longest it can be");
            }

            pool ??= ClipBufferPool.Shared;
            var frames = (int)Checked(layout.Frames);
            var samples = pool.Rent(frames);
            try
            {
                Read(stream, layout, new ArraySegment<float>(samples, 0, frames), mixDown: true);
                if (layout.SampleRate == outputRate)
                {
                    return new SampleClip(clipName, frames, 1, outputRate, samples, pool.Return);
                }

                var resampled = Resampler.Resample(samples.AsSpan(0, frames), layout.SampleRate, outputRate);
                pool.Return(samples);
                return new SampleClip(clipName, resampled.Length, 1, outputRate, resampled);
            }
            catch
            {
                pool.Return(samples);
                throw;
            }
        });

    private static SampleClip Guarded(Func<SampleClip> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException and not IOException and not UnauthorizedAccessException)
        {
            // The reader's own faults on damaged input (argument, overflow) say the same thing.
            throw new InvalidDataException($"not a readable WAV file ({e.Message})", e);
        }
    }

    private static float[] Allocate(long values)
        => GC.AllocateUninitializedArray<float>((int)Checked(values));

    private static long Checked(long values)
    {
        if (values == 0)
        {
            throw new InvalidDataException("the WAV file holds no audio");
        }

        return values <= Array.MaxLength ? values : throw new InvalidDataException("the file is too long to load");
    }

    /// <summary>Fills <paramref name="destination"/> with every frame, interleaved, or one value per frame when mixing down.</summary>
    private static void Read(Stream stream, WavLayout layout, ArraySegment<float> destination, bool mixDown)
    {
        stream.Position = layout.DataOffset;
        var valuesPerFrame = mixDown ? 1 : layout.Channels;
        var inputPerFrame = mixDown ? layout.BlockAlign : layout.BytesPerSample * valuesPerFrame;
        if (inputPerFrame <= sizeof(float) * valuesPerFrame && (!mixDown || layout.Channels == 1))
        {
            ReadInPlace(stream, layout, destination);
        }
        else
        {
            ReadThroughPieces(stream, layout, destination, mixDown);
        }

        if (layout.Encoding is WavEncoding.Float32)
        {
            Sanitize(destination);
        }
    }

    /// <summary>
    /// Each piece of bytes is read into the end of the float array's own memory and converted forward
    /// from there: a value's bytes always lie at or after the float it becomes, so nothing unread is
    /// overwritten and no second buffer is needed. A long track is read in parts side by side, each
    /// part in its own stretch of the array: most of a load is the system handing over fresh memory,
    /// which several cores do faster than one.
    /// </summary>
    private static void ReadInPlace(Stream stream, WavLayout layout, ArraySegment<float> destination)
    {
        var parts = stream is FileStream && destination.Count >= PARALLEL_VALUES ? Math.Clamp(Environment.ProcessorCount / 2, 1, MAX_PARTS) : 1;
        if (parts == 1)
        {
            ReadPart(layout, destination, 0, destination.Count, (target, offset) =>
            {
                stream.Position = offset;
                stream.ReadExactly(target);
            });
            return;
        }

        // Plain pool work rather than Parallel.For, whose first use alone costs more than a whole load.
        var handle = ((FileStream)stream).SafeFileHandle;
        Exception? failure = null;
        using var done = new CountdownEvent(parts);
        for (var part = 0; part < parts; part++)
        {
            var first = (int)((long)destination.Count * part / parts);
            var end = (int)((long)destination.Count * (part + 1) / parts);
            void Run()
            {
                try
                {
                    ReadPart(layout, destination, first, end, (target, offset) => ReadFully(handle, target, offset));
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                finally
                {
                    done.Signal();
                }
            }

            if (part < parts - 1)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static run => run(), (Action)Run, preferLocal: false);
            }
            else
            {
                Run();
            }
        }

        if (!done.Wait(TimeSpan.FromSeconds(WavDecoding.TIME_LIMIT_SECONDS)))
        {
            throw new IOException($"reading the file took longer than {WavDecoding.TIME_LIMIT_SECONDS} seconds");
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private static void ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> target, long offset)
    {
        while (!target.IsEmpty)
        {
            var read = RandomAccess.Read(handle, target, offset);
            if (read <= 0)
            {
                throw new InvalidDataException("the file ends before its audio data does");
            }

            target = target[read..];
            offset += read;
        }
    }

    /// <summary>Values <paramref name="first"/> to <paramref name="end"/>, their bytes read into the end of that stretch.</summary>
    private static void ReadPart(WavLayout layout, ArraySegment<float> destination, int first, int end, ReadAt read)
    {
        var bytes = MemoryMarshal.AsBytes(destination.AsSpan(first, end - first));
        var size = layout.BytesPerSample;
        var start = bytes.Length - ((end - first) * size);
        for (var index = first; index < end; index += PIECE_FRAMES)
        {
            var count = Math.Min(PIECE_FRAMES, end - index);
            var raw = bytes.Slice(start + ((index - first) * size), count * size);
            read(raw, layout.DataOffset + ((long)index * size));
            Convert(layout.Encoding, raw, destination.AsSpan(index, count));
        }
    }

    private static void ReadThroughPieces(Stream stream, WavLayout layout, ArraySegment<float> destination, bool mixDown)
    {
        var channels = layout.Channels;
        var framesPerPiece = Math.Max(1, PIECE_FRAMES / channels);
        var frames = mixDown ? destination.Count : destination.Count / channels;
        var raw = ArrayPool<byte>.Shared.Rent(framesPerPiece * layout.BlockAlign);
        var values = ArrayPool<float>.Shared.Rent(framesPerPiece * channels);
        try
        {
            for (var frame = 0; frame < frames; frame += framesPerPiece)
            {
                var count = Math.Min(framesPerPiece, frames - frame);
                var piece = raw.AsSpan(0, count * layout.BlockAlign);
                stream.ReadExactly(piece);
                var decoded = values.AsSpan(0, count * channels);
                Convert(layout.Encoding, piece, decoded);
                if (mixDown)
                {
                    MixDown(decoded, channels, destination.AsSpan(frame, count));
                }
                else
                {
                    decoded.CopyTo(destination.AsSpan(frame * channels));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
            ArrayPool<float>.Shared.Return(values);
        }
    }

    /// <summary>The mean of each frame's channels.</summary>
    private static void MixDown(ReadOnlySpan<float> interleaved, int channels, Span<float> mono)
    {
        var share = 1f / channels;
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            var frame = interleaved.Slice(i * channels, channels);
            foreach (var value in frame)
            {
                sum += value;
            }

            mono[i] = sum * share;
        }
    }

    /// <summary>Converts raw samples to floats; <paramref name="raw"/> may lie in the same memory, at or after the floats.</summary>
    private static void Convert(WavEncoding encoding, ReadOnlySpan<byte> raw, Span<float> values)
    {
        switch (encoding)
        {
            case WavEncoding.Signed16:
                Pcm16(raw, values);
                break;
            case WavEncoding.Float32:
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = BinaryPrimitives.ReadSingleLittleEndian(raw[(4 * i)..]);
                }

                break;
            case WavEncoding.Float64:
                for (var i = 0; i < values.Length; i++)
                {
                    // Held in double precision: a value beyond a float's range is loud, not infinite.
                    var value = BinaryPrimitives.ReadDoubleLittleEndian(raw[(8 * i)..]);
                    values[i] = double.IsFinite(value) ? (float)Math.Clamp(value, -1, 1) : 0f;
                }

                break;
            case WavEncoding.Unsigned8:
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = Math.Max((raw[i] - 128) * SCALE_8, -1f);
                }

                break;
            case WavEncoding.Signed24:
                for (var i = 0; i < values.Length; i++)
                {
                    var at = 3 * i;
                    var value = (raw[at] | (raw[at + 1] << 8) | (raw[at + 2] << 16)) << 8 >> 8;
                    values[i] = Math.Max(value * SCALE_24, -1f);
                }

                break;
            case WavEncoding.Signed32:
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = Math.Max((float)(BinaryPrimitives.ReadInt32LittleEndian(raw[(4 * i)..]) * SCALE_32), -1f);
                }

                break;
            case WavEncoding.ALaw:
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = Math.Max(G711.FromALaw(raw[i]) * SCALE_16, -1f);
                }

                break;
            default:
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = Math.Max(G711.FromMuLaw(raw[i]) * SCALE_16, -1f);
                }

                break;
        }
    }

    // Fully optimised from its first call: the first load in a process is the one a user waits for.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pcm16(ReadOnlySpan<byte> raw, Span<float> values)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            ref var source = ref Unsafe.As<byte, short>(ref MemoryMarshal.GetReference(raw));
            ref var target = ref MemoryMarshal.GetReference(values);
            var scale = new Vector<float>(SCALE_16);
            var floor = new Vector<float>(-1f);
            for (; i <= values.Length - Vector<short>.Count; i += Vector<short>.Count)
            {
                // Loaded whole before anything is stored: the stores may cover these bytes.
                Vector.Widen(Vector.LoadUnsafe(ref source, (nuint)i), out var low, out var high);
                Vector.Max(Vector.ConvertToSingle(low) * scale, floor).StoreUnsafe(ref target, (nuint)i);
                Vector.Max(Vector.ConvertToSingle(high) * scale, floor).StoreUnsafe(ref target, (nuint)(i + Vector<int>.Count));
            }
        }

        for (; i < values.Length; i++)
        {
            values[i] = Math.Max(BinaryPrimitives.ReadInt16LittleEndian(raw[(2 * i)..]) * SCALE_16, -1f);
        }
    }

    /// <summary>NaN and infinite values become 0; the rest is held to [-1, 1].</summary>
    private static void Sanitize(Span<float> values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            var value = values[i];
            values[i] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }
}
