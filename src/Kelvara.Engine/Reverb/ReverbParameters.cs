namespace Kelvara.Engine.Reverb;

/// <summary>
/// One environment's reverb parameters, in the units of the EFX environmental reverb: gains are linear
/// amplitudes, times are seconds, reference frequencies are hertz.
/// </summary>
internal sealed record ReverbParameters(
    float Density,
    float Diffusion,
    float Gain,
    float GainHF,
    float GainLF,
    float DecayTime,
    float DecayHFRatio,
    float DecayLFRatio,
    float ReflectionsGain,
    float ReflectionsDelay,
    float LateReverbGain,
    float LateReverbDelay,
    float EchoTime,
    float EchoDepth,
    float ModulationTime,
    float ModulationDepth,
    float AirAbsorptionGainHF,
    float HFReference,
    float LFReference,
    bool DecayHFLimit)
{
    public const float MAX_REFLECTIONS_DELAY = 0.3f;
    public const float MAX_LATE_REVERB_DELAY = 0.1f;
    public const float MAX_ECHO_TIME = 0.25f;
    public const float MAX_MODULATION_TIME = 4f;

    private const float SPEED_OF_SOUND = 343.3f;

    /// <summary>The decay time at the HF reference. With the limit on, air absorption caps it: sound
    /// cannot ring longer at high frequencies than the air it travels through lets it.</summary>
    public float HighDecayTime
    {
        get
        {
            var time = DecayTime * DecayHFRatio;
            if (!DecayHFLimit || AirAbsorptionGainHF >= 1f)
            {
                return time;
            }
            var airLimit = -3f / (SPEED_OF_SOUND * MathF.Log10(AirAbsorptionGainHF));
            return MathF.Max(MathF.Min(time, airLimit), 0.1f * DecayTime);
        }
    }

    /// <summary>The decay time below the LF reference.</summary>
    public float LowDecayTime => DecayTime * DecayLFRatio;
}
