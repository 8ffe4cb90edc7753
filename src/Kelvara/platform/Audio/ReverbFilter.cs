namespace Kelvara.Platform;

/// <summary>
/// A per-voice room reverb: early reflections and a feedback delay network with frequency-dependent
/// decay. Set an environment preset by name, keep the loaded parameters with <see cref="USER"/>, or
/// bypass it with <see cref="OFF"/>. The level is the late reverb's, in millibels.
/// </summary>
public sealed class ReverbFilter(int sampleRate, ILog log)
{
    public const string OFF = "Off";
    public const string USER = "User";

    public int SampleRate { get; } = sampleRate;

    /// <summary>The 26 environments, in catalogue order.</summary>
    public static IReadOnlyList<string> EnvironmentNames { get; } = [];

    /// <summary>
    /// Setting an environment's name loads all its parameters, level included; <see cref="USER"/> keeps
    /// the parameters loaded last; <see cref="OFF"/> bypasses. An unknown name leaves the filter off and
    /// is logged once.
    /// </summary>
    public string Preset { get; set; } = OFF;

    /// <summary>Late reverb level in millibels.</summary>
    public float ReverbLevel { get; set; }

    internal ILog Log { get; } = log;

    /// <summary>Audio thread: the filter has work to do (not off, or its tail still rings).</summary>
    internal bool IsActive => false;

    /// <summary>Audio thread: adds the wet signal of the mono input into the interleaved output. Never allocates.</summary>
    internal void Process(ReadOnlySpan<float> input, Span<float> output, int channels)
    {
    }
}
