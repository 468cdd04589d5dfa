using Quibbet.Progress;

namespace Quibbet.Flow;

/// <summary>Forgets every first-instance static of the game on this thread, so a new run (or test) starts clean.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        DataManager.ResetStatics();
        Storage.ResetStatics();
        Services.Logs.LogToServer.UseSettings(null);
        CoreSystems.ResetStatics();
        LevelInfo.ResetStatics();
        UI.LevelUI.Script = null;
        UI.SharePanel.ResetStatics();
        DataManager.nativeSharing = null;
        Audio.MusicManager.script = null;
        Audio.SoundManager.Script = null;
        Audio.SFXManager.SeedDraws();
        Play.ObjectPooler.ResetStatics();
    }
}
