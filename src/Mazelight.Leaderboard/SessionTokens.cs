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

    // Device identifiers are personal data and, for device login, a credential: keep only a hash.
    public static byte[] HashDeviceId(string deviceId) => LeanCrypto.Sha256(Encoding.UTF8.GetBytes("device:" + deviceId));
}
