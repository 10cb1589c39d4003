namespace Module.Management.Item;

/// <summary>What the spawn menu asks of the room: spawn a template, remove the object looked at, operate the mechanism looked at.</summary>
public interface IObjectSpawner
{
    /// <summary>Spawns the template named <paramref name="name"/> in front of the local player.</summary>
    void SpawnObject(string name);

    /// <summary>Removes the object the player looks at.</summary>
    void DeleteObject();

    /// <summary>Operates the mechanism the player looks at.</summary>
    void DoAction();
}
