using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Progress;

namespace Quibbet.Bench;

/// <summary>What the benches that run the whole game share: a host on a profile folder of their own, and the clean-up after.</summary>
public static class GameBench
{
    /// <summary>A fresh run of the game on a new host with its profile in <paramref name="folder"/>, a 540×960 screen and the shipped catalogue.</summary>
    public static EngineHost StartHost(string folder)
    {
        GameRun.Reset();
        GamePlatform.Install(new TestPlatform(folder));
        var host = new EngineHost();
        host.application.persistentDataPath = folder;
        host.screen.SetResolution(540, 960, false);
        LevelInfo.LoadCatalogue();
        return host;
    }

    /// <summary>Ends the bench's runs of the game and removes its profile folder.</summary>
    public static void EndRuns(string folder)
    {
        GameRun.Reset();
        GamePlatform.Uninstall();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
