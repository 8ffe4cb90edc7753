/*
 * Feeds damaged variants of valid input to the WAV decoder, the settings JSON reader and the
 * reader of the old settings text. Each test walks through its seeds in turn, has MutateBytes or
 * MutateText damage a copy, and hands the result to the reader. Returning normally and throwing
 * the one caught exception type both count as a pass; any other exception escapes and fails the
 * test. The random generators start from fixed numbers, so a failing round can be repeated.
 */
using System.Text;
using Kelvara.Platform.Storage;
using Kelvara.Storage;
using Kelvara.Tests.Platform.Storage;

namespace Kelvara.Tests.Storage;

/// <summary>
/// Seeded random mutations of valid files: every reader of stored input either reads it or refuses
/// it with its own error type, never with another exception, a hang or a crash.
/// </summary>
public sealed class StorageReaderFuzzTests
{
    /// <summary>
    /// Shared by the three tests and divided among the seeds by round modulo seed count: five WAV
    /// seeds get 4000 rounds each, two JSON seeds 10000 each.
    /// </summary>
    private const int ROUNDS = 20000;

    /// <summary>
    /// The seeds start from different layouts so that mutations reach different branches: an
    /// odd-sized extra chunk, data ahead of the format chunk, an extensible format, and integer and
    /// float samples of several widths.
    /// </summary>
    private static readonly byte[][] _wavSeeds =
    [
        WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 16, 1, 44100)), ("data", WavBytes.Data(WavBytes.PCM, 16, [0.1, -0.2, 0.3, 0.9]))),
        WavBytes.Riff(("LIST", new byte[3]), ("data", WavBytes.Data(WavBytes.PCM, 24, [0.1, -0.2, 0.3])), ("fmt ", WavBytes.Fmt(WavBytes.PCM, 24, 1, 8000))),
        WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.FLOAT, 64, 2, 48000, extensible: true)), ("data", WavBytes.Data(WavBytes.FLOAT, 64, [0.1, -0.2, 0.3, 0.4]))),
        WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.PCM, 8, 3, 22050)), ("data", WavBytes.Data(WavBytes.PCM, 8, [0.1, -0.2, 0.3, 0.4, 0.5, 0.6]))),
        WavBytes.Riff(("fmt ", WavBytes.Fmt(WavBytes.FLOAT, 32, 1, 7)), ("data", WavBytes.Data(WavBytes.FLOAT, 32, [1, -1]))),
    ];

    private static readonly string[] _jsonSeeds =
    [
        "{\"MetronomeBPM\":120.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":[{\"Id\":0,\"UserReverbPreset\":\"Cave\\u00e9\\a\\0\",\"ReverbLevel\":-1000.0,\"Volume\":0.800000011920929},null,null]}",
        "{ \"Pitch\" : -0.5 , \"TrackSettings\" : null , \"x\" : [ true , false , { } ] }",
    ];

    private static readonly string[] _jsonTokens = ["{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "null", "true", "1e999", "-", ".", "0", "\"Id\"", "\"TrackSettings\"", " ", "\n"];

    /// <summary>
    /// The old form is a list of name:value parts split by semicolons. The second seed adds
    /// reversed order, a decimal comma, a part with two colons and a trailing semicolon.
    /// </summary>
    private static readonly string[] _oldSeeds = ["bpm:120;accent:4", "accent:3;bpm:90,5;other:x:y;"];

    private static readonly string[] _oldTokens = [";", ":", ",", ".", "bpm", "accent", " ", "-", "9", "\0", "∞"];

    [Fact]
    public void The_wav_reader_reads_or_refuses_every_mutation()
    {
        var random = new Random(1234);
        for (var round = 0; round < ROUNDS; round++)
        {
            var bytes = MutateBytes(random, _wavSeeds[round % _wavSeeds.Length]);
            try
            {
                var clip = WavDecoder.Decode(new MemoryStream(bytes), "f");
                // A sample takes at least one byte, as in the 8-bit seed, so a clip with more
                // samples than the file has bytes means a size field was believed without data
                // behind it.
                Assert.True(clip.Samples * clip.Channels * 1L <= bytes.Length, $"round {round}: more samples than bytes");
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    [Fact]
    public void The_settings_json_reader_reads_or_refuses_every_mutation()
    {
        var random = new Random(5678);
        for (var round = 0; round < ROUNDS; round++)
        {
            var text = MutateText(random, _jsonSeeds[round % _jsonSeeds.Length], _jsonTokens);
            try
            {
                SettingsJsonReader.Read(text);
            }
            catch (FormatException)
            {
            }
        }
    }

    [Fact]
    public void The_old_settings_reader_reads_or_refuses_every_mutation()
    {
        var random = new Random(9012);
        for (var round = 0; round < ROUNDS; round++)
        {
            var text = MutateText(random, _oldSeeds[round % _oldSeeds.Length], _oldTokens);
            try
            {
                OldLoopSettings.Parse(text);
            }
            catch (FormatException)
            {
            }
        }
    }

    /// <summary>
    /// Works on a copy, since the seeds are static and used again in later rounds. One to five
    /// changes are made, stopping early once no bytes are left to index.
    /// </summary>
    private static byte[] MutateBytes(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        var steps = random.Next(1, 6);
        for (var i = 0; i < steps && bytes.Count > 0; i++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)(random.Next(4) switch { 0 => 0x00, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                    break;
                case 2:
                    // Inserting one to eight bytes shifts all that follows, so chunk sizes no
                    // longer match where the chunks lie.
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 3:
                    // Removes up to 16 bytes, capped at what remains after the position, because
                    // RemoveRange throws when asked for more.
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 17)));
                    break;
                case 4:
                    // Cuts the file off at this position; position 0 empties it and ends the loop.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // A size field or a format word set to an extreme.
                    var word = at - (at % 2);
                    var value = random.Next(3) switch { 0 => uint.MaxValue, 1 => 0u, _ => (uint)random.Next() };
                    // Writes the value little-endian, as RIFF stores its numbers, from an even
                    // offset: position 41 starts at 40. Near the end only the bytes that exist are
                    // overwritten.
                    for (var b = 0; b < 4 && word + b < bytes.Count; b++)
                    {
                        bytes[word + b] = (byte)(value >> (8 * b));
                    }

                    break;
            }
        }

        return [.. bytes];
    }

    private static string MutateText(Random random, string seed, string[] tokens)
    {
        var text = new StringBuilder(seed);
        var steps = random.Next(1, 5);
        for (var i = 0; i < steps; i++)
        {
            // The position may equal the length, so an insert can append, and empty text still
            // gives a valid position of 0.
            var at = random.Next(text.Length + 1);
            switch (random.Next(4))
            {
                case 0:
                    text.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
                case 1 when text.Length > 0 && at < text.Length:
                    text.Remove(at, Math.Min(text.Length - at, random.Next(1, 6)));
                    break;
                case 2 when at < text.Length:
                    // The range ends below 0x3000, which takes in control characters and many
                    // non-ASCII ones but no surrogates.
                    text[at] = (char)random.Next(0, 0x3000);
                    break;
                // Also catches the removal and replacement cases when their guards fail at the end
                // of the text; setting the length to the position then changes nothing.
                default:
                    text.Length = at;
                    break;
            }
        }

        return text.ToString();
    }
}
