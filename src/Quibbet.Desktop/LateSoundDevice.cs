using Quibbet.Engine.Audio;
using Quibbet.Engine.Raylib.Audio;

namespace Quibbet.Desktop;

/// <summary>
/// Opens the sound device once the first frame is drawn, while the loading screen waits, and
/// hands it to the game's audio: opening it (the sound servers are asked in turn, and without a
/// sound card each refuses) is no longer time before the window opens. Until then the game is
/// heard through nothing, as nothing plays before the menu; without a device the null output
/// stays, in real time.
/// </summary>
public sealed class LateSoundDevice(AudioSystem audio)
{
    private bool _opened;

    /// <summary>After a frame is drawn: the first time, opens the device and plays the game through it.</summary>
    public void FrameDrawn()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        RaylibAudioOutput.TryOpen(out var output);
        audio.UseOutput(output);
    }
}
