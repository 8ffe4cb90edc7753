using Kelvara.Audio;

namespace Kelvara.Storage;

/// <summary>The names a loop's settings file gives the track colours.</summary>
public static class TrackColourNames
{
    private static readonly string?[] _names = [null, "Red", "Orange", "Yellow", "Green", "Blue", "Purple"];

    /// <summary>The name written for the colour; null for none.</summary>
    public static string? Name(TrackColour colour) => (int)colour >= 0 && (int)colour < _names.Length ? _names[(int)colour] : null;

    /// <summary>The colour of a name as written; anything else (a misspelling, a number, a newer colour) is none.</summary>
    public static TrackColour Parse(object? value)
    {
        if (value is string name)
        {
            for (var i = 1; i < _names.Length; i++)
            {
                if (_names[i] == name)
                {
                    return (TrackColour)i;
                }
            }
        }

        return TrackColour.NONE;
    }
}
