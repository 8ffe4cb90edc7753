/*
 * Holds one filter section's coefficients as an immutable value, compared by value to spot the
 * identity.
 */
namespace Kelvara.Engine.Reverb;

/// <summary>A second-order section, normalised so that a0 = 1.</summary>
internal readonly record struct BiquadCoefficients(float B0, float B1, float B2, float A1, float A2)
{
    public static BiquadCoefficients Identity { get; } = new(1f, 0f, 0f, 0f, 0f);

    public bool IsIdentity => this == Identity;

    /// <summary>
    /// Only the numerator is scaled, so the poles stay put.
    /// </summary>
    public BiquadCoefficients Scaled(float gain) => this with { B0 = B0 * gain, B1 = B1 * gain, B2 = B2 * gain };
}
