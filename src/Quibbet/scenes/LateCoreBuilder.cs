using Quibbet.Engine;
using Quibbet.UI;

namespace Quibbet.Scenes;

/// <summary>
/// In the loading scene: once the loading screen's first frame is drawn, builds the rest of the
/// core (sound and music, the HUD, the dialogue), one piece a frame while the screen waits, so
/// the screen shows as soon as the window opens; then removes its object. The HUD comes with its
/// iris closed, as the game manager's start leaves a HUD built with it.
/// </summary>
public class LateCoreBuilder : Behaviour
{
    /// <summary>Name of the builder's object.</summary>
    public const string ObjectName = "Late Core Builder";

    protected override void Update()
    {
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
