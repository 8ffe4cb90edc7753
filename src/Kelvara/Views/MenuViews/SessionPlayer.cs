using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>The controls the two session players share: play or stop, and the waveform with its position marker.</summary>
public static class SessionPlayer
{
    public static void RenderPlayButton(Track? session, Rect rect, float padding, RenderHelper renderHelper, TextureHolder textures)
    {
        var isPlaying = session?.IsPlaying == true;
        var image = isPlaying ? textures.StopButton : textures.PlayButton;
        if (renderHelper.RenderButton(rect, image, padding).CurrentState != ButtonState.CLICKED || session is null)
        {
            return;
        }

        if (isPlaying)
        {
            session.Stop();
        }
        else if (session.HasAudio)
        {
            session.Play();
        }
    }

    /// <summary>The waveform drawn for the size of <paramref name="rect"/>, and the marker at the playing position.</summary>
    public static void RenderWaveform(Track? session, Rect rect, float padding, RenderHelper renderHelper, TextureHolder textures)
    {
        if (session is null)
        {
            return;
        }

        renderHelper.RenderPaddedTexture(rect, session.GetWaveFormTexture((int)rect.Width, (int)rect.Height), padding);
        var marker = new Rect(rect.X + session.GetCurrentPositionRelativeToWidth((int)rect.Width), rect.Y, renderHelper.PaddingSize, rect.Height);
        renderHelper.RenderPaddedTexture(marker, textures.NormalPositionIndicator, 0);
    }
}
