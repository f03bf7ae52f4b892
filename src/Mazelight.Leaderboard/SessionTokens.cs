using System.Buffers.Binary;
using System.Buffers.Text;
using System.Text;

namespace Mazelight.Leaderboard;

/// <summary>
/// Session tokens are 32 random bytes in base64url. Only their SHA-256 is kept, so a copy of the
/// database cannot be replayed as a login.
/// </summary>
internal static class SessionTokens
{
    private const int TokenBytes = 32;
    public const int TokenLength = 43; // base64url of 32 bytes, unpadded

    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[TokenBytes];
        LeanCrypto.FillRandom(bytes);
        return Base64Url.EncodeToString(bytes);
    }

    public static bool LooksLikeToken(string token)
    {
        if (token.Length != TokenLength)
        {
            return false;
        }

        foreach (var c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    public static byte[] HashToken(string token) => LeanCrypto.Sha256(Encoding.ASCII.GetBytes(token));

    /// <summary>The token's hash as a key, worked out without a heap allocation (every request names its token).</summary>
    public static SessionKey KeyOf(string token)
    {
        Span<byte> text = stackalloc byte[TokenLength];
        Span<byte> hash = stackalloc byte[LeanCrypto.Sha256Bytes];
        LeanCrypto.Sha256(text[..Encoding.ASCII.GetBytes(token, text)], hash);
        return SessionKey.Of(hash);
    }

    // Device identifiers are personal data and, for device login, a credential: keep only a hash.
    public static byte[] HashDeviceId(string deviceId) => LeanCrypto.Sha256(Encoding.UTF8.GetBytes("device:" + deviceId));
}

/// <summary>A session token's SHA-256 as four numbers: a key for the sessions a server remembers.</summary>
internal readonly record struct SessionKey(ulong A, ulong B, ulong C, ulong D)
{
    public static SessionKey Of(ReadOnlySpan<byte> hash) => new(
        BinaryPrimitives.ReadUInt64LittleEndian(hash), BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]),
        BinaryPrimitives.ReadUInt64LittleEndian(hash[16..]), BinaryPrimitives.ReadUInt64LittleEndian(hash[24..]));

    /// <summary>The hash again, as the store keeps it.</summary>
    public byte[] ToHash()
    {
        var hash = new byte[LeanCrypto.Sha256Bytes];
        BinaryPrimitives.WriteUInt64LittleEndian(hash, A);
        BinaryPrimitives.WriteUInt64LittleEndian(hash.AsSpan(8), B);
        BinaryPrimitives.WriteUInt64LittleEndian(hash.AsSpan(16), C);
        BinaryPrimitives.WriteUInt64LittleEndian(hash.AsSpan(24), D);
        return hash;
    }
}
