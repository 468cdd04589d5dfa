using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Flow;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Desktop;

/// <summary>
/// Photographs scene after scene in one run: each shot's scene is opened the way a player arrives
/// at it, and its picture is taken on the first frame after its iris has opened with nothing
/// over the scene (a level's card that names it has gone; its countdown runs). The first shot takes the scene the game starts on when that is the shot's scene (the
/// loading screen leads to the menu); every later shot opens its scene anew.
/// </summary>
public sealed class ScenePictures : IPictureSchedule
{
    /// <summary>Frames a shot may wait for its moment by default (a minute of game time) before it is given up.</summary>
    public const int DefaultMaxFramesPerShot = 3600;

    private readonly IReadOnlyList<PictureShot> _shots;
    private readonly string _startScene;
    private readonly int _maxFramesPerShot;
    private int _next;
    private int _givenUp;
    private bool _opened;
    private int _waited;
    private LevelUI? _hud;
    private int _openings;

    /// <param name="shots">The pictures, in order.</param>
    /// <param name="startScene">The scene the game was started on.</param>
    /// <param name="maxFramesPerShot">Frames a shot may wait for its moment before it is given up.</param>
    public ScenePictures(IReadOnlyList<PictureShot> shots, string startScene, int maxFramesPerShot = DefaultMaxFramesPerShot)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFramesPerShot, 1);
        _shots = shots;
        _startScene = startScene;
        _maxFramesPerShot = maxFramesPerShot;
    }

    public bool finished => _next >= _shots.Count;

    public int missed => _givenUp + (_shots.Count - _next);

    public string? PictureDue(EngineHost host)
    {
        if (finished)
        {
            return null;
        }

        var shot = _shots[_next];
        if (!_opened)
        {
            _opened = true;
            _waited = 0;
            _hud = LevelUI.Script;
            _openings = _hud?.irisOpenings ?? 0;
            if (!(_next == 0 && LeadsTo(_startScene, shot.scene)) && !GameSession.OpenScene(shot.scene))
            {
                GiveUp();
            }

            return null;
        }

        if (Settled(shot.scene))
        {
            return shot.path;
        }

        if (++_waited >= _maxFramesPerShot)
        {
            Log.Error($"No picture of {shot.scene}: it was not shown with its iris open within {_maxFramesPerShot} frames.");
            GiveUp();
        }

        return null;
    }

    public void PictureTaken(bool saved) => Advance();

    /// <summary>Whether the game started on <paramref name="start"/> comes to <paramref name="scene"/> by itself.</summary>
    private static bool LeadsTo(string start, string scene) =>
        start == scene || (start == DataManager.LoadingSceneName && scene == DataManager.MenuSceneName);

    /// <summary>Whether the scene is shown, an opening wipe ended since the shot began, and no level card is up.</summary>
    private bool Settled(string scene)
    {
        var hud = LevelUI.Script;
        if (hud is null || SceneManager.GetActiveScene().name != scene)
        {
            return false;
        }

        bool opened = hud.irisOpenings > (ReferenceEquals(hud, _hud) ? _openings : 0);
        return opened && hud.GetComponent<HudView>() is not { cardShown: true };
    }

    private void GiveUp()
    {
        _givenUp++;
        Advance();
    }

    private void Advance()
    {
        _next++;
        _opened = false;
    }
}
