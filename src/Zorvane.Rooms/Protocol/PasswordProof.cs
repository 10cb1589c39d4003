using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Rooms.Protocol;

/// <summary>A room password's verifier: a salted PBKDF2-SHA256 hash the creating client derives, so the password never leaves it.</summary>
public sealed record PasswordVerifier(byte[] Salt, int Iterations, byte[] Hash);

/// <summary>
/// The password proof both sides compute. Creating a protected room sends a <see cref="PasswordVerifier"/>; joining
/// answers the server's one-time nonce with an HMAC of the nonce and room name keyed by the verifier's hash. A
/// captured answer is worth nothing: the next join gets another nonce, and a nonce is used once.
/// </summary>
public static class PasswordProof
{
    public const int SaltBytes = 16;
    public const int MaxSaltBytes = 64;
    public const int HashBytes = 32;
    public const int NonceBytes = 32;

    /// <summary>Most iterations either side accepts, so a hostile peer cannot make the other side hash for minutes.</summary>
    public const int MaxIterations = 2_000_000;

    private static readonly byte[] Label = Encoding.ASCII.GetBytes("zorvane-room-join-v1\n");

    /// <summary>Derives a verifier with a new random salt.</summary>
    public static PasswordVerifier CreateVerifier(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordVerifier(salt, iterations, Derive(password, salt, iterations));
    }

    /// <summary>The verifier's hash for a typed password, given the salt and iterations the server sent.</summary>
    public static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Clamp(iterations, 1, MaxIterations), HashAlgorithmName.SHA256, HashBytes);

    /// <summary>The answer to a challenge: HMAC-SHA256 keyed by the verifier's hash over the nonce and the room name.</summary>
    public static byte[] Answer(byte[] verifierHash, byte[] nonce, string room)
    {
        byte[] name = Encoding.UTF8.GetBytes(room);
        byte[] input = new byte[Label.Length + nonce.Length + name.Length];
        Label.CopyTo(input, 0);
        nonce.CopyTo(input, Label.Length);
        name.CopyTo(input, Label.Length + nonce.Length);
        return HMACSHA256.HashData(verifierHash, input);
    }
}
