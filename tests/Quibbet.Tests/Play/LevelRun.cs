using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Tests.LevelPlay;

/// <summary>
/// One real level file loaded as the game loads it (scene list, game manager, level preparation),
/// then put into play the way the countdown's end does: normal time, the gate's key requirement
/// set, the ball under control. Steps are physics steps of 0.02 s (one per tick); taps go
/// straight to the ball's own switch at a chosen step.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Step = DataManager.FixedDeltaTime;

    public LevelRun(string scene, bool play = true, string? levelText = null, Action? beforeLoad = null, (int width, int height)? native = null)
    {
        game = new GameFixture();
        if (native is { } size)
        {
            // The display the game sizes its picture from (the game manager reads it once, at its start).
            game.host.screen.nativeWidth = size.width;
            game.host.screen.nativeHeight = size.height;
        }

        if (levelText is not null)
        {
            // A fixture level: the game's content folder with this text as the level's file.
            game.UseContent();
            string levels = Path.Combine(Quibbet.Engine.Resources.Resources.contentRoot, LevelFileLoader.LevelsFolder);
            Directory.CreateDirectory(levels);
            File.WriteAllText(Path.Combine(levels, scene + ".yaml"), levelText);
        }

        Assert.True(GameSession.Start(game.host, scene), game.Problems());
        beforeLoad?.Invoke(); // the records are loaded; the level is built at the next frame
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == scene && DataManager.player is not null, 10), game.Problems());
        host.Tick(Step); // the pieces' first frame: their start-up runs while the level is still frozen
        if (play)
        {
            Play();
        }
    }

    public GameFixture game { get; }

    /// <summary>The crumbs of <paramref name="type"/> lying in the level, in pool order.</summary>
    public List<Vector3> Crumbs(breadcrumbManager.BreadcrumbTypes type)
    {
        var found = new List<Vector3>();
        foreach (string pool in (string[])[breadcrumbManager.active, breadcrumbManager.death])
        {
            foreach (var crumb in ObjectPooler.GetPool(pool) ?? new Queue<GameObject>())
            {
                if (crumb.activeSelf && crumb.GetComponent<breadcrumb>() is { } c && c.type == type)
                {
                    found.Add(crumb.transform.position);
                }
            }
        }

        return found;
    }

    public EngineHost host => game.host;

    public DataManager manager => DataManager.script!;

    public Player ball => DataManager.player!;

    public Rigidbody2D body => ball.body!;

    /// <summary>The ball's position in the world.</summary>
    public Vector2 position => new(ball.transform.position.X, ball.transform.position.Y);

    /// <summary>The level's start as the game runs it: the gate's requirement, then the countdown's end.</summary>
    public void Play()
    {
        manager.SetMinKeyRequirement();
        manager.CountdownComplete();
    }

    /// <summary>Runs <paramref name="steps"/> physics steps (one frame each).</summary>
    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            host.Tick(Step);
        }
    }

    /// <summary>Runs physics steps until <paramref name="done"/> holds, at most <paramref name="maxSteps"/>; answers the steps run, or −1.</summary>
    public int RunUntil(Func<bool> done, int maxSteps = 500)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (done())
            {
                return i;
            }

            host.Tick(Step);
        }

        return done() ? maxSteps : -1;
    }

    /// <summary>
    /// A small level for one behaviour: the table's frame, the ball at <paramref name="ball"/>, a
    /// gate in the far corner and whatever <paramref name="pieces"/> adds (YAML list entries).
    /// </summary>
    public static LevelRun Fixture(string pieces, string ball = "[0, 0]", string ballFields = "{ polarity: red }", bool play = true) =>
        new("1_1", play, $$"""
            catalogue: { Name: "Fixture", MinKeys: 0, ParTime: 5, Price: 0 }
            pieces:
              - { template: Wall, id: left-wall, position: [-6.7, 0], scale: [0.6, 24] }
              - { template: Wall, id: right-wall, position: [6.7, 0], scale: [0.6, 24] }
              - { template: Wall, id: floor, position: [0, -11], scale: [14, 0.6] }
              - { template: Ball, id: ball, position: {{ball}}, fields: {{ballFields}} }
              - { template: FinishGate, id: gate, position: [5, 10] }
            {{pieces}}
            """);

    /// <summary>The player's tap.</summary>
    public void Tap() => ball.SwitchPolarity();

    /// <summary>Puts the ball at <paramref name="at"/> with <paramref name="velocity"/>.</summary>
    public void Place(Vector2 at, Vector2 velocity = default)
    {
        body.position = at;
        body.velocity = velocity;
        ball._previousPos = new Vector3(at, ball.transform.position.Z);
    }

    /// <summary>The built piece whose object is named <paramref name="name"/> (template name and id).</summary>
    public GameObject Piece(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no piece " + name);

    public T Piece<T>(string name)
        where T : Component => Piece(name).GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    public void Dispose() => game.Dispose();
}
