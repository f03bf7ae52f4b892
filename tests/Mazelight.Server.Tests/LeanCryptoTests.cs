using System.Security.Cryptography;
using System.Text;
using Mazelight.Leaderboard;

namespace Mazelight.Server.Tests;

public sealed class LeanCryptoTests
{
    [Fact]
    public void Digests_are_the_frameworks_at_every_length_across_the_block_edges()
    {
        var random = new Random(7);
        // Every length up to three blocks covers a tail of one block and of two (55, 56, 63, 64 bytes and on).
        for (int length = 0; length <= 200; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(SHA256.HashData(data), LeanCrypto.Sha256(data));
        }
        var big = new byte[100_003];
        random.NextBytes(big);
        Assert.Equal(SHA256.HashData(big), LeanCrypto.Sha256(big));
        // The published vector.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(LeanCrypto.Sha256(Encoding.ASCII.GetBytes("abc"))));
    }

    [Fact]
    public void Random_bytes_differ_from_call_to_call_and_cover_the_byte_values()
    {
        var seen = new HashSet<string>();
        var counts = new int[256];
        for (int i = 0; i < 200; i++)
        {
            var bytes = new byte[32];
            LeanCrypto.FillRandom(bytes);
            Assert.True(seen.Add(Convert.ToHexString(bytes)));
            foreach (var b in bytes) counts[b]++;
        }
        // 6,400 bytes: every value turns up (a stuck or zeroed source would not).
        Assert.All(counts, c => Assert.InRange(c, 1, 80));
    }
}
