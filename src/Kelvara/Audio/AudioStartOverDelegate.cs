namespace Kelvara.Audio;

/// <summary>Raised at every bar wrap of the metronome.</summary>
public delegate void AudioStartOverDelegate();
