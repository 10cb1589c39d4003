namespace Zorvane.Engine;

/// <summary>
/// An authored data asset (settings, catalogues) that is not a scene object. Register instances with
/// <see cref="Resources.Register"/> and load them by path.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    /// <summary>Makes a new asset of type <typeparamref name="T"/>, named after the type.</summary>
    public static T CreateInstance<T>() where T : ScriptableObject, new() => new() { Name = typeof(T).Name };
}
