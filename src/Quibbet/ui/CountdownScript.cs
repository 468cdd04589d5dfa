using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>The countdown graphic's receiver: its animation's events play each count and end the countdown.</summary>
public class CountdownScript : Behaviour
{
    /// <summary>The countdown's last event: play begins.</summary>
    public void CountdownComplete() => DataManager.script?.CountdownComplete();

    /// <summary>Plays the sound of count <paramref name="number"/>.</summary>
    public void PlaySfx(int number) => SoundManager.PlayCountdown(number);

    /// <summary>Stops every countdown sound (a cancelled countdown).</summary>
    public static void StopAllSfx() => SoundManager.StopCountdown();
}
