using Quibbet.Engine;
using Quibbet.UI;

namespace Quibbet.Scenes;

/// <summary>
/// In the loading scene: from the frame after the one that first draws the loading screen, builds
/// the rest of the core (sound and music, the HUD, the dialogue), one piece a frame while the
/// screen waits, so the screen shows as soon as the window opens; then removes its object. The HUD comes with its
/// iris closed, as the game manager's start leaves a HUD built with it.
/// </summary>
public class LateCoreBuilder : Behaviour
{
    /// <summary>Name of the builder's object.</summary>
    public const string ObjectName = "Late Core Builder";

    /// <summary>The first frame of the scene is over: it drew the loading screen.</summary>
    private bool _screenShown;

    protected override void Update()
    {
        if (!_screenShown)
        {
            _screenShown = true; // this frame draws the screen for the first time; the pieces come after
            return;
        }

        bool hadHud = LevelUI.Script is not null;
        bool built;
        using (EngineHost.Current.BeginBuild())
        {
            built = GameScenes.BuildNextLatePiece();
        }

        if (!hadHud && LevelUI.Script is { } hud)
        {
            hud.SetIrisClosed();
        }

        if (!built)
        {
            Destroy(gameObject);
        }
    }
}
