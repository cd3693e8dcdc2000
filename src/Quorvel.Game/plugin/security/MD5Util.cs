using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Plugin;

/// <summary>Hex MD5 digests, used to hide preference names (not for security).</summary>
public static class MD5Util
{
    /// <summary>32 lower-case hexadecimal characters.</summary>
    public static string GetMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string GetMD5(string text) => GetMD5(Encoding.UTF8.GetBytes(text ?? ""));
}
