/*
 * Checks which audio engine AudioBackendChoice.Choose picks from a comma-separated driver list and
 * the sound servers it can reach. Each test first starts a private server or points the
 * environment at one that does not exist, and only then calls Choose, because the choice depends
 * on what answers at that moment. The using declarations unwind in reverse, so a JACK client
 * closes before its environment and server go.
 */
using Kelvara.Desktop.Audio;

namespace Kelvara.SystemTests.Audio;

/// <summary>Which engine plays, for the drivers named and whether a JACK server (the test's own jackd) runs.</summary>
public sealed class AudioBackendChoiceTests
{
    [Theory]
    [InlineData("", true, true)]
    [InlineData("jack", true, true)]
    [InlineData("alsa,jack", true, true)]
    [InlineData("alsa", true, false)]
    [InlineData("", false, false)]
    [InlineData("jack", false, true)]
    public void JACK_plays_when_named_or_when_nothing_is_named_and_a_server_runs(string drivers, bool serverRuns, bool usesJack)
    {
        using var server = serverRuns ? new JackServer(48000, 256) : null;
        using var environment = new NativeEnvironment();
        if (!serverRuns)
        {
            // A fresh GUID names a server that nobody runs, so a JACK server already on the
            // machine cannot answer.
            environment.Set("JACK_DEFAULT_SERVER", $"kelvara-test-none-{Guid.NewGuid():N}");
        }

        var choice = AudioBackendChoice.Choose(drivers);
        using var client = choice.Client;
        Assert.Equal(usesJack, choice.UsesJack);
        // Naming "jack" with no server still selects JACK, but without a client, so the requested
        // 44100 stands; with the server running, its 48000 replaces it.
        Assert.Equal(usesJack && serverRuns, client is not null);
        Assert.Equal(usesJack && serverRuns ? 48000 : 44100, choice.SampleRate(44100));
        Assert.Equal("", choice.Notice);
    }

    [Theory]
    [InlineData("", "JACK runs at 22050 Hz; Kelvara plays at 44100 to 96000 Hz, so through SDL", false)]
    [InlineData("jack", "JACK runs at 22050 Hz; Kelvara plays at 44100 to 96000 Hz", true)]
    public void A_server_at_a_rate_the_engine_does_not_serve_is_refused_with_a_reason(string drivers, string notice, bool usesJack)
    {
        using var server = new JackServer(22050, 256);
        var choice = AudioBackendChoice.Choose(drivers);
        Assert.Null(choice.Client);
        // Named explicitly, JACK stays the choice even though it is refused; with nothing named,
        // the notice adds that SDL plays.
        Assert.Equal(usesJack, choice.UsesJack);
        Assert.Equal(notice, choice.Notice);
    }

    /// <summary>With no JACK server: the PulseAudio streams where its server answers and nothing else is named, or when named first.</summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("pulse", true, true)]
    [InlineData("pulse,alsa", true, true)]
    [InlineData("alsa", true, false)]
    [InlineData("alsa,pulse", true, false)]
    [InlineData("", false, false)]
    [InlineData("pulse", false, true)]
    [InlineData("pulse,alsa", false, false)]
    public void The_PulseAudio_streams_play_when_named_first_or_when_nothing_is_named_and_a_server_answers(string drivers, bool serverAnswers, bool usesPulse)
    {
        using var server = serverAnswers ? new PulseAudioServer() : null;
        server?.EnsureRunning();
        using var environment = new NativeEnvironment()
            .Set("JACK_DEFAULT_SERVER", $"kelvara-test-none-{Guid.NewGuid():N}")
            .Set("PULSE_SERVER", server?.Address ?? $"unix:/nonexistent/kelvara-{Guid.NewGuid():N}");

        var choice = AudioBackendChoice.Choose(drivers);
        Assert.False(choice.UsesJack);
        // With no server answering, "pulse" alone still selects the PulseAudio streams, while
        // "pulse,alsa" passes over them because another driver is named.
        Assert.Equal(usesPulse, choice.UsesPulse);
    }
}
