/*
 * Checks which reverb presets are offered, the order in which stepping visits them, and how the
 * offered set is stored as one semicolon-separated preference. Each test works on its own
 * preferences file in a temporary directory that Dispose deletes.
 */
using Kelvara.Audio;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Audio;

public sealed class ReverbHelperTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-reverb-").FullName;
    private readonly Preferences _preferences;

    public ReverbHelperTests() => _preferences = new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog());

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_default_selection_cycles_in_catalogue_order_both_ways()
    {
        var helper = new ReverbHelper(_preferences);
        // Off stands at both ends so the loop also checks the step that closes the circle,
        // Psychotic to Off and back.
        string[] cycle = ["Off", "Bathroom", "Auditorium", "Concerthall", "Underwater", "Drugged", "Psychotic", "Off"];
        for (var i = 0; i < cycle.Length - 1; i++)
        {
            Assert.Equal(cycle[i + 1], helper.GetNextEnabledName(cycle[i]));
            Assert.Equal(cycle[i], helper.GetPreviousEnabledName(cycle[i + 1]));
        }
    }

    [Fact]
    public void A_preset_that_is_not_offered_steps_to_its_neighbours_and_is_not_reached_again()
    {
        var helper = new ReverbHelper(_preferences);
        // Cave lies between Concerthall and Underwater in the catalogue, so stepping still works
        // from there although it is switched off.
        Assert.Equal("Underwater", helper.GetNextEnabledName("Cave"));
        Assert.Equal("Concerthall", helper.GetPreviousEnabledName("Cave"));
        Assert.Equal("Underwater", helper.GetNextEnabledName("Concerthall"));
    }

    [Fact]
    public void Offering_a_preset_saves_the_offered_set_in_catalogue_order()
    {
        var helper = new ReverbHelper(_preferences);
        // Forest lands before Underwater, not at the end, and reaches the preference through
        // UpdateSavedReverbNames.
        helper.ReverbPresetOptions["Forest"] = true;
        helper.UpdateSavedReverbNames();
        Assert.Equal("Off;Bathroom;Auditorium;Concerthall;Forest;Underwater;Drugged;Psychotic", _preferences.GetString("SavedReverbNames"));
    }

    [Theory]
    [InlineData("Off;Cave", new[] { "Off", "Cave" })]
    [InlineData("Off;;Nowhere;Cave", new[] { "Off", "Cave" })]
    public void A_saved_set_offers_exactly_its_catalogue_names(string saved, string[] offered)
    {
        // Empty and unknown names are skipped; presets not named stay among the 27 options,
        // switched off.
        _preferences.SetString("SavedReverbNames", saved);
        var helper = new ReverbHelper(_preferences);
        Assert.Equal(offered, helper.ReverbPresetOptions.Where(static o => o.Value).Select(static o => o.Key));
        Assert.Equal(27, helper.ReverbPresetOptions.Count);
    }
}
