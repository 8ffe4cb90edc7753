/*
 * Expands one byte per call by arithmetic alone; WavDecoder scales the results to floats.
 */
namespace Kelvara.Platform.Storage;

/// <summary>The telephone codings A-law and µ-law, expanded to 16-bit linear values.</summary>
internal static class G711
{
    public static short FromALaw(byte coded)
    {
        var value = coded ^ 0x55;
        var mantissa = (value & 0x0F) << 4;
        var segment = (value & 0x70) >> 4;
        var linear = segment switch
        {
            0 => mantissa + 8,
            1 => mantissa + 0x108,
            _ => (mantissa + 0x108) << (segment - 1),
        };
        // A set top bit means positive here, unlike in FromMuLaw.
        return (short)((value & 0x80) != 0 ? linear : -linear);
    }

    public static short FromMuLaw(byte coded)
    {
        var value = ~coded & 0xFF;
        // Taking the bias off after the shift makes 0xFF decode to 0 and 0x00 to -32124.
        var linear = ((((value & 0x0F) << 3) + 0x84) << ((value & 0x70) >> 4)) - 0x84;
        return (short)((value & 0x80) != 0 ? -linear : linear);
    }
}
