using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Input;
using Kelvara.Platform.Storage;

namespace Kelvara.Platform.Host;

/// <summary>Everything the application reaches the outside world through; one per run.</summary>
public sealed class AppPlatform
{
    public required ImmediateGui Gui { get; init; }
    public required IInput Input { get; init; }
    public required IScreen Screen { get; init; }
    public required IClock Clock { get; init; }
    public required AudioEngine Audio { get; init; }
    public required Preferences Preferences { get; init; }
    public required ILog Log { get; init; }
    public required IAppServices Services { get; init; }

    /// <summary>MIDI in, where the audio backend has it.</summary>
    public IMidiInput Midi { get; init; } = NoMidiInput.Instance;

    /// <summary>The application data directory (per user; its path holds the application identifier).</summary>
    public required string DataDirectory { get; init; }
}
