using Zorvane.Networking;

namespace Zorvane.Game.Vehicles;

/// <summary>The one float a flying vehicle streams (its engine force or speed): the owner writes it, the others read it.</summary>
public static class StreamedFloat
{
    /// <summary>Writes <paramref name="mine"/> on the owner (false); on a copy reads the owner's value (true when it is a finite number).</summary>
    public static bool Exchange(NetworkStream stream, float mine, out float theirs)
    {
        theirs = 0f;
        if (stream.IsWriting)
        {
            stream.Serialize(ref mine);
            return false;
        }

        stream.Serialize(ref theirs);
        return float.IsFinite(theirs);
    }
}
