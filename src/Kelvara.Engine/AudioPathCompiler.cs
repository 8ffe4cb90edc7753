using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Compiles the audio path ahead, on the thread that asks: otherwise the first callback that reaches a
/// method (the first reverb, the first dropout) waits for the JIT, tens of milliseconds, and the
/// output runs dry.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Runs before the devices start, on the thread that asks, never in a callback")]
public static class AudioPathCompiler
{
    private static readonly HashSet<string> _compiled = [];

    /// <summary>
    /// Runs the audio path once through a throwaway engine: a looping voice with reverb, a dropout, taps
    /// and the microphone ring, so that the generic types it uses are compiled for the types it uses
    /// them with too. Once per process.
    /// </summary>
    public static void Exercise(int sampleRate, int channels)
    {
        // Held throughout: a second thread that asks waits until the path is compiled, not merely begun.
        lock (_compiled)
        {
            if (_compiled.Add("exercise"))
            {
                ExerciseOnce(sampleRate, channels);
            }
        }
    }

    /// <summary>
    /// Compiles and exercises the audio path on a worker, with the namespaces of the devices' own types,
    /// so that an engine and devices made later find it done.
    /// </summary>
    public static Task WarmUp(int sampleRate, int channels, params Type[] devices) => Task.Run(() =>
    {
        Compile(typeof(AudioEngine));
        Exercise(sampleRate, channels);
        foreach (var anchor in devices)
        {
            Compile(anchor);
        }
    });

    private static void ExerciseOnce(int sampleRate, int channels)
    {
        var seconds = 0.0;
        using var engine = new AudioEngine(sampleRate, channels, () => seconds, new NullLog());
        engine.UseInput(null, "warm-up");
        var voice = engine.CreateVoice();
        voice.Clip = new SampleClip("warm-up", sampleRate / 10, 1, sampleRate);
        voice.Loop = true;
        voice.Reverb.Preset = ReverbFilter.EnvironmentNames[^1];
        engine.AddOutputTap(static (_, _, _) => { });
        engine.Microphone.Start(1, sampleRate);
        engine.BeginFrame();
        voice.Play();
        var block = new float[SoftwareMixer.BLOCK_FRAMES * channels];
        for (var i = 0; i < 64; i++)
        {
            // Every eighth block comes late, as after a dropout.
            seconds += (double)SoftwareMixer.BLOCK_FRAMES * (i % 8 == 7 ? 20 : 1) / sampleRate;
            engine.Mixer.Render(block, seconds);
            engine.BeginFrame();
        }

        voice.Stop();
    }

    /// <summary>Compiles every method of the types in the namespace (and those below it) of the given type's assembly, once per process.</summary>
    public static void Compile(Type anchor)
    {
        var space = anchor.Namespace ?? "";
        lock (_compiled)
        {
            if (_compiled.Add($"{anchor.Assembly.FullName}/{space}"))
            {
                CompileOnce(anchor, space);
            }
        }
    }

    private static void CompileOnce(Type anchor, string space)
    {
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in anchor.Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.Namespace is not { } name || !(name == space || name.StartsWith(space + ".", StringComparison.Ordinal)))
            {
                continue;
            }

            foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
                {
                    // Entry points for native callers are compiled by the runtime's own rules.
                }
            }
        }
    }
}
