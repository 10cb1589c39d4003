namespace Zorvane.Networking.Streams;

/// <summary>Stream values that cannot be read: cut short, out of range, or not what the reader expects.</summary>
public sealed class StreamFormatException : Exception
{
    /// <summary>Creates the exception with a short reason.</summary>
    public StreamFormatException(string message)
        : base(message)
    {
    }
}
