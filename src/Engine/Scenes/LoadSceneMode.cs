namespace Quibbet.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept with DontDestroyOnLoad stay) and makes the new scene active.</summary>
    Single,

    /// <summary>Loads the scene beside the others; the active scene stays.</summary>
    Additive,
}
