namespace Kelvara.Storage;

/// <summary>Saved loops: one folder per loop under the loop root.</summary>
public sealed class LoopStore : StoreAudio
{
    private string _pathToStore = "";

    public override void StartPhase2()
    {
        _pathToStore = GetKelvaraPath();
        CreateFolder(_pathToStore);
    }
}
