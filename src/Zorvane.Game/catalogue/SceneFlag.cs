using Zorvane.Engine;

namespace Module.Management.Scene;

/// <summary>The maps a category may be used on, as a bit set.</summary>
[Flags]
public enum SceneFlag
{
    DESERT = 1,
    MOON = 2,
    SPACE = 4,
    GRIDSAND = 8,
    SNOW = 16,
    ALL = -1,
}

/// <summary>Whether a category's map flags allow the scene that is loaded.</summary>
public static class SceneTool
{
    /// <summary>True when every bit of the active scene's flag is set in <paramref name="flag"/>.</summary>
    public static bool IsSceneEnable(SceneFlag flag)
    {
        var scene = GetSceneFlag(SceneManager.ActiveSceneName);
        return (flag & scene) == scene;
    }

    // Exact names only: a scene that is not one of the five maps (the menu) allows only ALL.
    private static SceneFlag GetSceneFlag(string? sceneName) => sceneName switch
    {
        "Desert" => SceneFlag.DESERT,
        "Moon" => SceneFlag.MOON,
        "Space" => SceneFlag.SPACE,
        "Gridsand" => SceneFlag.GRIDSAND,
        "Snow" => SceneFlag.SNOW,
        _ => SceneFlag.ALL,
    };
}
