using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Mazelight.Leaderboard;

/// <summary>
/// SHA-256 and random bytes without the system's crypto library. On Linux the framework's own load OpenSSL,
/// about 5 MB resident for the rest of the run, and the game only hashes a few short texts (a device
/// identifier, a session token, a journal) and draws a session token: the same digests, the kernel's random bytes.
/// </summary>
public static class LeanCrypto
{
    public const int Sha256Bytes = 32;

    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    /// <summary>The SHA-256 digest of <paramref name="data"/>.</summary>
    public static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        var digest = new byte[Sha256Bytes];
        Sha256(data, digest);
        return digest;
    }

    /// <summary>Writes the SHA-256 digest of <paramref name="data"/> into the first 32 bytes of <paramref name="digest"/>.</summary>
    public static void Sha256(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(digest.Length, Sha256Bytes);
        Span<uint> h = [0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19];
        Span<uint> w = stackalloc uint[64];
        int whole = data.Length / 64 * 64;
        for (int at = 0; at < whole; at += 64) Compress(h, w, data.Slice(at, 64));
        // The tail, a 1 bit, zeros and the length in bits: one block or two.
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        int rest = data.Length - whole;
        data[whole..].CopyTo(tail);
        tail[rest] = 0x80;
        int blocks = rest + 1 + 8 <= 64 ? 1 : 2;
        BinaryPrimitives.WriteUInt64BigEndian(tail.Slice(blocks * 64 - 8, 8), (ulong)data.Length * 8);
        for (int b = 0; b < blocks; b++) Compress(h, w, tail.Slice(b * 64, 64));
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest[(i * 4)..], h[i]);
    }

    /// <summary>Fills <paramref name="buffer"/> with cryptographically strong random bytes: the kernel's on Linux, the framework's elsewhere.</summary>
    public static void FillRandom(Span<byte> buffer)
    {
        if (!OperatingSystem.IsLinux() || !FillFromKernel(buffer)) FillFromFramework(buffer);
    }

    private static bool FillFromKernel(Span<byte> buffer)
    {
        var bytes = new byte[buffer.Length];
        try
        {
            int filled = 0;
            while (filled < bytes.Length)
            {
                var got = GetRandom(bytes, filled, (nuint)(bytes.Length - filled));
                if (got > 0) filled += (int)got;
                // Interrupted by a signal: ask again. Any other failure (a kernel without the call) takes the framework's.
                else if (got == 0 || Marshal.GetLastPInvokeError() != Eintr) return false;
            }
            bytes.CopyTo(buffer);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Array.Clear(bytes);
        }
    }

    // Apart, so that only a run which needs it loads the crypto library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FillFromFramework(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);

    private const int Eintr = 4;

    private static nint GetRandom(byte[] bytes, int offset, nuint length)
    {
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            return getrandom(pin.AddrOfPinnedObject() + offset, length, 0);
        }
        finally
        {
            pin.Free();
        }
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054, CA5392 // one plain call into the C library: no marshalling to generate
    private static extern nint getrandom(nint buffer, nuint length, uint flags);
#pragma warning restore SYSLIB1054, CA5392

    private static void Compress(Span<uint> h, Span<uint> w, ReadOnlySpan<byte> block)
    {
        for (int t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(block.Slice(t * 4, 4));
        for (int t = 16; t < 64; t++)
        {
            uint s0 = BitOperations.RotateRight(w[t - 15], 7) ^ BitOperations.RotateRight(w[t - 15], 18) ^ (w[t - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[t - 2], 17) ^ BitOperations.RotateRight(w[t - 2], 19) ^ (w[t - 2] >> 10);
            w[t] = w[t - 16] + s0 + w[t - 7] + s1;
        }
        uint a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], k = h[7];
        for (int t = 0; t < 64; t++)
        {
            uint t1 = k + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25)) +
                      ((e & f) ^ (~e & g)) + K[t] + w[t];
            uint t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22)) +
                      ((a & b) ^ (a & c) ^ (b & c));
            k = g;
            g = f;
            f = e;
            e = d + t1;
            d = c;
            c = b;
            b = a;
            a = t1 + t2;
        }
        h[0] += a; h[1] += b; h[2] += c; h[3] += d; h[4] += e; h[5] += f; h[6] += g; h[7] += k;
    }
}
