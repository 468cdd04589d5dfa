using System.Globalization;
using System.Security.Cryptography;

namespace Quibbet.Server.Players;

/// <summary>
/// A player's token: "{player id}.{secret}", the secret 32 random bytes in base64url. The store
/// keeps only the SHA-256 of the secret; a presented token is checked by comparing hashes in
/// constant time.
/// </summary>
public static class PlayerToken
{
    /// <summary>Random bytes of a secret.</summary>
    public const int SecretBytes = 32;

    /// <summary>Longest token text read (id, dot and secret with room to spare).</summary>
    public const int MaxLength = 128;

    /// <summary>A new random secret.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));

    /// <summary>The stored form of a secret.</summary>
    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    /// <summary>The token text handed to the player.</summary>
    public static string Format(long player, string secret) => player.ToString(CultureInfo.InvariantCulture) + "." + secret;

    /// <summary>Splits a token into its player id and secret; false for anything else.</summary>
    public static bool TryParse(string? token, out long player, out string secret)
    {
        player = 0;
        secret = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength)
        {
            return false;
        }

        int dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == token.Length - 1
            || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out player) || player <= 0)
        {
            return false;
        }

        secret = token[(dot + 1)..];
        return true;
    }

    /// <summary>Whether <paramref name="secret"/> hashes to <paramref name="storedHash"/>, compared in constant time.</summary>
    public static bool Matches(string secret, byte[] storedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(secret), storedHash);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
