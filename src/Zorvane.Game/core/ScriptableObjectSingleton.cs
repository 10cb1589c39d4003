using Zorvane.Engine;

namespace Core;

/// <summary>
/// Base of an authored settings asset loaded on first use from the resource path "Data/" + the
/// type's name. While the asset is missing, <see cref="Instance"/> is null and each access tries again.
/// </summary>
public abstract class ScriptableObjectSingleton<T> : ScriptableObject where T : ScriptableObjectSingleton<T>
{
    private static T? instance;
    private static readonly string path = "Data/";

    static ScriptableObjectSingleton()
    {
        EngineHost.RegisterReset(static () => instance = null);
    }

    /// <summary>The loaded asset, or null when none is registered.</summary>
    public static T? Instance
    {
        get
        {
            if (!instance)
            {
                instance = Resources.Load(path + typeof(T).Name) as T;
            }

            return instance;
        }
    }
}
