using Kelvara.Audio;
using Kelvara.Core;

namespace Kelvara.Storage;

/// <summary>Saved sessions: WAV files in the Sessions folder of the loop root.</summary>
public sealed class SessionStore : StoreAudio
{
    public Track? LoadedSession { get; private set; }

    public override void StartPhase1()
    {
        _pathToStore = Path.Combine(GetKelvaraPath(), "Sessions");
        CreateFolder(_pathToStore);
    }

    public void Constructor(MainController mainController)
    {
        LoadedSession = mainController.GetNewTrack();
        LoadedSession.Loop = false;
    }
}
