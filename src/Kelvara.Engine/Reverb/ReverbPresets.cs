/*
 * Maps an environment's name to its fixed ReverbParameters record. One table holds each row's name
 * and values, and both the lookup dictionary and the public name list are built from it when the
 * class is initialised, so a new row reaches both without further edits. Static initialisers run
 * in textual order, so the table must stay above the two members that read it. Row values are
 * positional: two floats swapped by mistake still compile and only change the sound. A caller
 * takes a name from the list, passes it to the lookup and gets the table's own immutable record,
 * not a copy.
 */
using System.Diagnostics.CodeAnalysis;

namespace Kelvara.Engine.Reverb;

/// <summary>The environment catalogue: the public EAX/EFX preset values, in catalogue order.</summary>
internal static class ReverbPresets
{
    // Density, Diffusion, Gain, GainHF, GainLF, DecayTime, DecayHFRatio, DecayLFRatio,
    // ReflectionsGain, ReflectionsDelay, LateReverbGain, LateReverbDelay, EchoTime, EchoDepth,
    // ModulationTime, ModulationDepth, AirAbsorptionGainHF, HFReference, LFReference, DecayHFLimit.
    private static readonly (string Name, ReverbParameters Parameters)[] _table =
    [
        ("Generic", new(1.0000f, 1.0000f, 0.3162f, 0.8913f, 1.0000f, 1.4900f, 0.8300f, 1.0000f, 0.0500f, 0.0070f, 1.2589f, 0.0110f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("PaddedCell", new(0.1715f, 1.0000f, 0.3162f, 0.0010f, 1.0000f, 0.1700f, 0.1000f, 1.0000f, 0.2500f, 0.0010f, 1.2691f, 0.0020f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Room", new(0.4287f, 1.0000f, 0.3162f, 0.5929f, 1.0000f, 0.4000f, 0.8300f, 1.0000f, 0.1503f, 0.0020f, 1.0629f, 0.0030f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Bathroom", new(0.1715f, 1.0000f, 0.3162f, 0.2512f, 1.0000f, 1.4900f, 0.5400f, 1.0000f, 0.6531f, 0.0070f, 3.2734f, 0.0110f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Livingroom", new(0.9766f, 1.0000f, 0.3162f, 0.0010f, 1.0000f, 0.5000f, 0.1000f, 1.0000f, 0.2051f, 0.0030f, 0.2805f, 0.0040f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Stoneroom", new(1.0000f, 1.0000f, 0.3162f, 0.7079f, 1.0000f, 2.3100f, 0.6400f, 1.0000f, 0.4411f, 0.0120f, 1.1003f, 0.0170f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Auditorium", new(1.0000f, 1.0000f, 0.3162f, 0.5781f, 1.0000f, 4.3200f, 0.5900f, 1.0000f, 0.4032f, 0.0200f, 0.7170f, 0.0300f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Concerthall", new(1.0000f, 1.0000f, 0.3162f, 0.5623f, 1.0000f, 3.9200f, 0.7000f, 1.0000f, 0.2427f, 0.0200f, 0.9977f, 0.0290f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Cave", new(1.0000f, 1.0000f, 0.3162f, 1.0000f, 1.0000f, 2.9100f, 1.3000f, 1.0000f, 0.5000f, 0.0150f, 0.7063f, 0.0220f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, false)),
        ("Arena", new(1.0000f, 1.0000f, 0.3162f, 0.4477f, 1.0000f, 7.2400f, 0.3300f, 1.0000f, 0.2612f, 0.0200f, 1.0186f, 0.0300f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Hangar", new(1.0000f, 1.0000f, 0.3162f, 0.3162f, 1.0000f, 10.0500f, 0.2300f, 1.0000f, 0.5000f, 0.0200f, 1.2560f, 0.0300f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("CarpetedHallway", new(0.4287f, 1.0000f, 0.3162f, 0.0100f, 1.0000f, 0.3000f, 0.1000f, 1.0000f, 0.1215f, 0.0020f, 0.1531f, 0.0300f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Hallway", new(0.3645f, 1.0000f, 0.3162f, 0.7079f, 1.0000f, 1.4900f, 0.5900f, 1.0000f, 0.2458f, 0.0070f, 1.6615f, 0.0110f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("StoneCorridor", new(1.0000f, 1.0000f, 0.3162f, 0.7612f, 1.0000f, 2.7000f, 0.7900f, 1.0000f, 0.2472f, 0.0130f, 1.5758f, 0.0200f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Alley", new(1.0000f, 0.3000f, 0.3162f, 0.7328f, 1.0000f, 1.4900f, 0.8600f, 1.0000f, 0.2500f, 0.0070f, 0.9954f, 0.0110f, 0.1250f, 0.9500f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Forest", new(1.0000f, 0.3000f, 0.3162f, 0.0224f, 1.0000f, 1.4900f, 0.5400f, 1.0000f, 0.0525f, 0.1620f, 0.7682f, 0.0880f, 0.1250f, 1.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("City", new(1.0000f, 0.5000f, 0.3162f, 0.3981f, 1.0000f, 1.4900f, 0.6700f, 1.0000f, 0.0730f, 0.0070f, 0.1427f, 0.0110f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Mountains", new(1.0000f, 0.2700f, 0.3162f, 0.0562f, 1.0000f, 1.4900f, 0.2100f, 1.0000f, 0.0407f, 0.3000f, 0.1919f, 0.1000f, 0.2500f, 1.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, false)),
        ("Quarry", new(1.0000f, 1.0000f, 0.3162f, 0.3162f, 1.0000f, 1.4900f, 0.8300f, 1.0000f, 0.0000f, 0.0610f, 1.7783f, 0.0250f, 0.1250f, 0.7000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Plain", new(1.0000f, 0.2100f, 0.3162f, 0.1000f, 1.0000f, 1.4900f, 0.5000f, 1.0000f, 0.0585f, 0.1790f, 0.1089f, 0.1000f, 0.2500f, 1.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("ParkingLot", new(1.0000f, 1.0000f, 0.3162f, 1.0000f, 1.0000f, 1.6500f, 1.5000f, 1.0000f, 0.2082f, 0.0080f, 0.2652f, 0.0120f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, false)),
        ("SewerPipe", new(0.3071f, 0.8000f, 0.3162f, 0.3162f, 1.0000f, 2.8100f, 0.1400f, 1.0000f, 1.6387f, 0.0140f, 3.2471f, 0.0210f, 0.2500f, 0.0000f, 0.2500f, 0.0000f, 0.9943f, 5000f, 250f, true)),
        ("Underwater", new(0.3645f, 1.0000f, 0.3162f, 0.0100f, 1.0000f, 1.4900f, 0.1000f, 1.0000f, 0.5963f, 0.0070f, 7.0795f, 0.0110f, 0.2500f, 0.0000f, 1.1800f, 0.3480f, 0.9943f, 5000f, 250f, true)),
        ("Drugged", new(0.4287f, 0.5000f, 0.3162f, 1.0000f, 1.0000f, 8.3900f, 1.3900f, 1.0000f, 0.8760f, 0.0020f, 3.1081f, 0.0300f, 0.2500f, 0.0000f, 0.2500f, 1.0000f, 0.9943f, 5000f, 250f, false)),
        ("Dizzy", new(0.3645f, 0.6000f, 0.3162f, 0.6310f, 1.0000f, 17.2300f, 0.5600f, 1.0000f, 0.1392f, 0.0200f, 0.4937f, 0.0300f, 0.2500f, 1.0000f, 0.8100f, 0.3100f, 0.9943f, 5000f, 250f, false)),
        ("Psychotic", new(0.0625f, 0.5000f, 0.3162f, 0.8404f, 1.0000f, 7.5600f, 0.9100f, 1.0000f, 0.4864f, 0.0200f, 2.4378f, 0.0300f, 0.2500f, 0.0000f, 4.0000f, 1.0000f, 0.9943f, 5000f, 250f, false)),
    ];

    /// <summary>
    /// Turns the table into a hash lookup, so Find does not scan the rows. Names must be unique:
    /// ToDictionary throws on a repeated key, and since this runs in the static initialiser, one
    /// duplicate row makes the whole class unusable with a TypeInitializationException rather than
    /// hiding one of the two presets. Ordinal comparison makes the match exact, including case:
    /// "Stoneroom" is found, while "StoneRoom" gives null from GetValueOrDefault. A null name is
    /// not treated as an unknown one; the dictionary throws ArgumentNullException for it. Nothing
    /// is added after initialisation, so concurrent lookups need no lock.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The static tables, made once before any callback")]
    private static readonly Dictionary<string, ReverbParameters> _byName =
        _table.ToDictionary(entry => entry.Name, entry => entry.Parameters, StringComparer.Ordinal);

    /// <summary>
    /// The names come from the table rather than from the dictionary's keys, because a dictionary
    /// promises no enumeration order. Index i here is therefore row i of the table: 0 is "Generic",
    /// 1 is "PaddedCell" and 25, the last, is "Psychotic". Inserting or moving a row shifts the
    /// indices after it, so a stored choice should keep the name, not the number. The initialiser
    /// runs once and each read returns the same list without allocating. The read-only wrapper
    /// keeps a caller from casting the list back to an array and changing an entry, which would
    /// break the rule that each listed name is found by Find.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The static tables, made once before any callback")]
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(_table.Select(entry => entry.Name).ToArray());

    /// <summary>The preset of that exact name, or null.</summary>
    public static ReverbParameters? Find(string name) => _byName.GetValueOrDefault(name);
}
