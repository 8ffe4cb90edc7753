using Kelvara.Views;

namespace Kelvara.Audio;

/// <summary>
/// Copies of a changing clip for its waveform, written into three arrays in turn. The waveform keeps
/// what it was handed and the last array it drew, so it holds at most the two handed last, and the
/// third is free to write. A copy goes to the waveform only once it has drawn the one before: a clip
/// that changes every frame is drawn as often as the waveform manages, and nothing is allocated.
/// </summary>
internal sealed class WaveformFeed
{
    private readonly float[]?[] _arrays = new float[]?[3];
    private int _handed = -1;
    private int _handedBefore = -1;
    private int _waiting = -1;

    /// <summary>The array for the clip's newest samples; it waits there until <see cref="TryHandOver"/> passes it on.</summary>
    public float[] Next(int length)
    {
        if (_waiting < 0)
        {
            _waiting = 0;
            while (_waiting == _handed || _waiting == _handedBefore)
            {
                _waiting++;
            }
        }

        ref var array = ref _arrays[_waiting];
        if (array?.Length != length)
        {
            array = new float[length];
        }

        return array;
    }

    /// <summary>Hands the waiting copy over if the waveform has drawn everything it was given.</summary>
    public void TryHandOver(Waveform waveform)
    {
        if (_waiting < 0 || waveform.NeedsUpdate())
        {
            return;
        }

        waveform.SetData(_arrays[_waiting]);
        _handedBefore = _handed;
        _handed = _waiting;
        _waiting = -1;
    }

    /// <summary>The clip was replaced, or the waveform given other data: none of these copies is current.</summary>
    public void Forget()
    {
        Array.Clear(_arrays);
        _handed = -1;
        _handedBefore = -1;
        _waiting = -1;
    }
}
