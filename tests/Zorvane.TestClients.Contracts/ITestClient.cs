namespace Zorvane.Testing;

/// <summary>Where a test client finds its server, and which client it is.</summary>
/// <param name="Index">0 for the first client of the group.</param>
/// <param name="Name">A name for logs and nicknames ("A", "B", ...).</param>
/// <param name="ServerHost">The room server's address.</param>
/// <param name="ServerPort">The room server's port.</param>
public sealed record TestClientInfo(int Index, string Name, string ServerHost, int ServerPort);

/// <summary>
/// A client program that a test runs in its own load context. Implement it (or an interface derived from it)
/// in the test assembly with a parameterless constructor; the group calls <see cref="Start"/> once and
/// <see cref="Step"/> for every frame, always from the test's thread.
/// </summary>
public interface ITestClient : IDisposable
{
    /// <summary>Sets the client up (engine host, settings); called once, before any step.</summary>
    void Start(TestClientInfo info);

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time.</summary>
    void Step(double seconds);

    /// <summary>What the client would say about itself when a test times out (its log, its state).</summary>
    string Describe() => GetType().Name;
}
