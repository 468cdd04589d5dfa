using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>
/// Marks the input object of the first scene, which serves the whole run: it survives scene
/// changes while no game manager exists yet; any later one removes its object.
/// </summary>
public class InputSingleton : Behaviour
{
    protected override void Awake()
    {
        if (DataManager.script is null)
        {
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }
    }
}
