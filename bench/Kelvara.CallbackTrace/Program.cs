using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kelvara.CallbackTrace;

/// <summary>
/// Times every callback of the default recording and playback devices, opened through SDL as the
/// application opens them (48 kHz float, mono in, stereo out playing silence), and reports what each
/// device's callbacks showed. Arguments: seconds, then the block size in frames (256 unless given), then
/// a CSV file to write every callback to (device, when it came and returned in seconds, its frames),
/// which the clock's tests replay. Run it with a sound server (PULSE_SERVER, SDL_AUDIO_DRIVER=alsa).
/// </summary>
internal static unsafe class Program
{
    private const int RATE = 48000;

    private static readonly Stopwatch _clock = Stopwatch.StartNew();
    private static readonly float[] _block = new float[1 << 16];
    private static CallbackLog _input = null!;
    private static CallbackLog _output = null!;

    public static int Main(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        var blockFrames = args.Length > 1 ? args[1] : "256";
        var csv = args.Length > 2 ? args[2] : null;
        var capacity = (int)(seconds * RATE / 16) + 1024;
        _input = new CallbackLog(capacity) { Name = "microphone" };
        _output = new CallbackLog(capacity) { Name = "output" };
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, blockFrames);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Console.Error.WriteLine($"SDL's audio does not start: {SDL_GetError()}");
            return 1;
        }

        var inputSpec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = RATE };
        var outputSpec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = RATE };
        var input = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &inputSpec, &OnInput, IntPtr.Zero);
        var output = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &outputSpec, &OnOutput, IntPtr.Zero);
        if (input == null || output == null)
        {
            Console.Error.WriteLine($"the default devices do not open: {SDL_GetError()}");
            SDL_Quit();
            return 1;
        }

        Console.WriteLine($"{SDL_GetCurrentAudioDriver()}, {blockFrames}-frame blocks asked for, {seconds} s");
        SDL_ResumeAudioStreamDevice(input);
        SDL_ResumeAudioStreamDevice(output);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        SDL_DestroyAudioStream(input);
        SDL_DestroyAudioStream(output);
        SDL_Quit();
        EdgeReport.Write(_input, RATE, Console.Out);
        EdgeReport.Write(_output, RATE, Console.Out);
        if (csv is not null)
        {
            TraceCsv.Write(csv, _input, _output);
            Console.WriteLine($"callbacks written to {csv}");
        }

        return 0;
    }

    // The microphone's callback drains what SDL holds; its frames were all heard by now.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnInput(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var frames = 0;
        fixed (float* pointer = _block)
        {
            int bytes;
            while ((bytes = SDL_GetAudioStreamData(stream, (IntPtr)pointer, _block.Length * sizeof(float))) > 0)
            {
                frames += bytes / sizeof(float);
            }
        }

        _input.Add(now, frames, _clock.Elapsed.TotalSeconds);
    }

    // The output's callback gives the silence it asks for.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnOutput(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var bytes = Math.Min(additionalAmount, _block.Length * sizeof(float));
        fixed (float* pointer = _block)
        {
            new Span<float>(pointer, bytes / sizeof(float)).Clear();
            SDL_PutAudioStreamData(stream, (IntPtr)pointer, bytes);
        }

        _output.Add(now, bytes / (2 * sizeof(float)), _clock.Elapsed.TotalSeconds);
    }
}
