using System.Diagnostics;
using System.Globalization;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A sound card plugged into the test's JACK server (jack_device.py): physical playback ports named
/// NAME:playback_N that measure what reaches them, physical capture ports NAME:capture_N and an ordinary
/// output NAME:out that play a 440 Hz tone at 0.25. Disposed, it is pulled: its ports go.
/// </summary>
public sealed class JackCard : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);

    private Process? _client;

    /// <summary>Plugs the card in and waits until the server lists its ports.</summary>
    public JackCard(JackServer server, string name, int playbackPorts, int capturePorts)
    {
        _client = server.Start(
            new ProcessStartInfo("/usr/bin/python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true },
            Path.Combine(AppContext.BaseDirectory, "Audio", "jack_device.py"), name, playbackPorts.ToString(CultureInfo.InvariantCulture), capturePorts.ToString(CultureInfo.InvariantCulture), "--source");
        Assert.Equal("ready", ReadLine());
        server.WaitForPort($"{name}:out");
    }

    /// <summary>The peak each playback port heard while the action ran.</summary>
    public float[] PeaksDuring(Action action)
    {
        _client!.StandardInput.WriteLine();
        ReadLine();
        action();
        _client.StandardInput.WriteLine();
        return [.. ReadLine().Split(' ').Select(static p => float.Parse(p, CultureInfo.InvariantCulture))];
    }

    public void Dispose()
    {
        JackServer.End(_client);
        _client = null;
    }

    // The card's next line; a card that says nothing fails the test rather than holding it.
    private string ReadLine()
    {
        var line = _client!.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(_patience), "the card's JACK client said nothing");
        return line.GetAwaiter().GetResult() ?? throw new InvalidOperationException($"the card's JACK client ended: {_client.StandardError.ReadToEnd()}");
    }
}
