using System.Diagnostics.CodeAnalysis;

namespace Zorvane.Engine;

/// <summary>The alive check in a form the compiler reads: after <c>if (x.Alive())</c> it knows <c>x</c> is not null.</summary>
public static class EngineObjectChecks
{
    /// <summary>True for an object that exists and has not been destroyed (the same test as <c>if (obj)</c>).</summary>
    public static bool Alive<T>([NotNullWhen(true)] this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed;
}
