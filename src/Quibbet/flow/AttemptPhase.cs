namespace Quibbet.Flow;

/// <summary>Where one attempt at a level stands; the game manager holds one at a time.</summary>
public enum AttemptPhase
{
    /// <summary>No attempt: start-up, the main menu or a cutscene.</summary>
    None = 0,

    /// <summary>The level is loaded and prepared and its opening runs (iris, camera scroll); time is frozen.</summary>
    Preparing = 1,

    /// <summary>The countdown runs; time is still frozen, and a late tap arms the launch at its end.</summary>
    Countdown = 2,

    /// <summary>The ball is in play: taps flip it and are recorded, the clock runs.</summary>
    Playing = 3,

    /// <summary>The level's best run plays back from its recorded taps; the player's taps are ignored.</summary>
    Replaying = 4,

    /// <summary>The ball fell off the table or was electrocuted; the restart follows.</summary>
    Dying = 5,

    /// <summary>The finish line was reached: slow motion and the completion panel.</summary>
    Finished = 6,

    /// <summary>A restart is under way behind the fade, until the reloaded level's camera launches it.</summary>
    Restarting = 7,
}
