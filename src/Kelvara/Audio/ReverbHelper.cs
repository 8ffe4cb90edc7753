using Kelvara.Engine;
using Kelvara.Platform.Storage;

namespace Kelvara.Audio;

/// <summary>The reverb presets in catalogue order, each offered in the track's selector or not.</summary>
public sealed class ReverbHelper
{
    public const string PREFERENCES_SAVED_REVERB_NAMES = "SavedReverbNames";

    private static readonly string[] _defaultEnabled = ["Off", "Bathroom", "Auditorium", "Concerthall", "Underwater", "Drugged", "Psychotic"];

    private readonly Preferences _preferences;

    public ReverbHelper(Preferences preferences)
    {
        _preferences = preferences;
        foreach (var name in CatalogueNames)
        {
            ReverbPresetOptions[name] = false;
        }

        EnableReverbsBasedOnSavedNames();
    }

    /// <summary>"Off" followed by the environments.</summary>
    public static IEnumerable<string> CatalogueNames => ReverbFilter.EnvironmentNames.Prepend(ReverbFilter.OFF);

    /// <summary>Preset name → offered, in catalogue order.</summary>
    public OrderedDictionary<string, bool> ReverbPresetOptions { get; } = [];

    public string GetNextEnabledName(string currentReverbName)
    {
        var candidates = GetPossibleReverbPresetNames(currentReverbName);
        var i = candidates.IndexOf(currentReverbName) + 1;
        return candidates[i < candidates.Count ? i : 0];
    }

    public string GetPreviousEnabledName(string currentReverbName)
    {
        var candidates = GetPossibleReverbPresetNames(currentReverbName);
        var i = candidates.IndexOf(currentReverbName) - 1;
        return candidates[i < 0 ? candidates.Count - 1 : i];
    }

    public void UpdateSavedReverbNames()
        => _preferences.SetString(PREFERENCES_SAVED_REVERB_NAMES, string.Join(';', ReverbPresetOptions.Where(static o => o.Value).Select(static o => o.Key)));

    /// <summary>The offered presets, and the current one even when it is not offered.</summary>
    private List<string> GetPossibleReverbPresetNames(string reverbName)
        => [.. ReverbPresetOptions.Where(o => o.Value || o.Key == reverbName).Select(static o => o.Key)];

    private void EnableReverbsBasedOnSavedNames()
    {
        var saved = _preferences.GetString(PREFERENCES_SAVED_REVERB_NAMES);
        var names = string.IsNullOrEmpty(saved) ? _defaultEnabled : saved.Split(';');
        foreach (var name in names)
        {
            // Names the filter cannot apply (foreign or empty pieces) are dropped.
            if (ReverbPresetOptions.ContainsKey(name))
            {
                ReverbPresetOptions[name] = true;
            }
        }
    }
}
