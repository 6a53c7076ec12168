using System.Security.Cryptography;

namespace Hakem.Service;

/// <summary>The account identifier is the whole credential: 128 random bits shown to the client
/// once as 32 lowercase hex digits. The store keeps only its SHA-256 hash, so a copy of the
/// database does not let anyone sign in.</summary>
internal static class AccountId
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Hash of a well-formed identifier, or null for anything else.</summary>
    public static byte[]? Hash(string text)
    {
        if (text.Length != 32) return null;
        Span<byte> raw = stackalloc byte[16];
        for (var i = 0; i < 16; i++)
        {
            var hi = HexValue(text[2 * i]);
            var lo = HexValue(text[2 * i + 1]);
            if (hi < 0 || lo < 0) return null;
            raw[i] = (byte)(hi << 4 | lo);
        }
        return SHA256.HashData(raw);
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
