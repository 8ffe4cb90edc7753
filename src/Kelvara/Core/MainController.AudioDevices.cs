using Kelvara.Audio;

namespace Kelvara.Core;

/// <summary>A chosen device that is gone is said in the status line while the default stands in, and no longer once it is back.</summary>
public sealed partial class MainController
{
    private AudioDeviceSettings? _audioDeviceSettings;
    private string _audioFallbackShown = "";

    public AudioDeviceSettings AudioDeviceSettings => Bound(_audioDeviceSettings);

    private void FollowAudioDevices()
    {
        AudioDeviceSettings.Update();
        var fallback = AudioDeviceSettings.FallbackText;
        if (fallback == _audioFallbackShown)
        {
            return;
        }

        if (fallback.Length > 0)
        {
            MenuView.StatusMessage = fallback;
        }
        else if (MenuView.StatusMessage == _audioFallbackShown)
        {
            MenuView.StatusMessage = "";
        }

        _audioFallbackShown = fallback;
    }
}
