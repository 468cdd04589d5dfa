namespace Quibbet.Engine;

/// <summary>The current host's scenes, as the game calls them. See <see cref="SceneSet"/>.</summary>
public static class SceneManager
{
    private static SceneSet Scenes => EngineHost.Current.scenes;

    /// <inheritdoc cref="SceneSet.sceneLoaded"/>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Scenes.sceneLoaded += value;
        remove => Scenes.sceneLoaded -= value;
    }

    /// <inheritdoc cref="SceneSet.sceneUnloaded"/>
    public static event Action<Scene>? sceneUnloaded
    {
        add => Scenes.sceneUnloaded += value;
        remove => Scenes.sceneUnloaded -= value;
    }

    /// <summary>Number of scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => Scenes.buildCount;

    /// <summary>Number of loaded scenes.</summary>
    public static int sceneCount => Scenes.loadedCount;

    /// <inheritdoc cref="SceneSet.AddToBuild"/>
    public static int AddToBuild(string name, Action<Scene> builder) => Scenes.AddToBuild(name, builder);

    /// <inheritdoc cref="SceneSet.NameAt"/>
    public static string? GetBuildName(int buildIndex) => Scenes.NameAt(buildIndex);

    /// <inheritdoc cref="SceneSet.BuildIndexOf"/>
    public static int GetBuildIndex(string name) => Scenes.BuildIndexOf(name);

    /// <summary>The active scene (new objects join it).</summary>
    public static Scene GetActiveScene() => Scenes.active;

    /// <inheritdoc cref="SceneSet.SetActive"/>
    public static bool SetActiveScene(Scene scene) => Scenes.SetActive(scene);

    /// <inheritdoc cref="SceneSet.GetLoaded(int)"/>
    public static Scene GetSceneAt(int index) => Scenes.GetLoaded(index);

    /// <inheritdoc cref="SceneSet.GetLoaded(string)"/>
    public static Scene? GetSceneByName(string name) => Scenes.GetLoaded(name);

    /// <inheritdoc cref="SceneSet.Load(string, LoadSceneMode)"/>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(name, mode);

    /// <inheritdoc cref="SceneSet.Load(int, LoadSceneMode)"/>
    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(buildIndex, mode);

    /// <inheritdoc cref="SceneSet.LoadAsync(string, LoadSceneMode)"/>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadAsync(name, mode);

    /// <inheritdoc cref="SceneSet.LoadAsync(int, LoadSceneMode)"/>
    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadAsync(buildIndex, mode);

    /// <inheritdoc cref="SceneSet.UnloadAsync(string)"/>
    public static AsyncOperation? UnloadSceneAsync(string name) => Scenes.UnloadAsync(name);

    /// <inheritdoc cref="SceneSet.UnloadAsync(Scene)"/>
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Scenes.UnloadAsync(scene);
}
