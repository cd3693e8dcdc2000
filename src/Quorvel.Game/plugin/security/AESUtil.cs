using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>
/// Text encryption for protected files and preferences: AES-CBC over the UTF-8 bytes with
/// zero padding to the block size (none when already a whole number of blocks), written as
/// standard Base64. Key and IV are the UTF-8 bytes of their texts. This is the file format:
/// saves written today must keep reading, so none of it may change.
/// </summary>
public static class AESUtil
{
    private const int Block = 16;

    // Strict, so a wrong key shows up as a failure instead of garbage text.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static string? DefaultKey => AESKey.Load()?.key;

    public static string? DefaultIV => AESKey.Load()?.iv;

    public static string? Key(string keyName) => AESKey.Load(keyName)?.key;

    public static string? IV(string keyName) => AESKey.Load(keyName)?.iv;

    /// <summary>The UTF-8 bytes of the Base64 text of the encrypted bytes; null (logged) when the key is unusable.</summary>
    public static byte[]? Encrypt(byte[] bytes, string? key, string? iv)
    {
        var cipher = EncryptRaw(bytes, key, iv);
        return cipher == null ? null : Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher));
    }

    /// <summary>The Base64 text of the encrypted UTF-8 bytes of <paramref name="text"/>; null (logged) when the key is unusable.</summary>
    public static string? Encrypt(string text, string? key, string? iv)
    {
        var cipher = EncryptRaw(Encoding.UTF8.GetBytes(text ?? ""), key, iv);
        return cipher == null ? null : Convert.ToBase64String(cipher);
    }

    /// <summary>The plain text, or null with one error line when it cannot be decrypted.</summary>
    public static string? Decrypt(string text, string? key, string? iv)
    {
        if (TryDecrypt(text, key, iv, out var plain, out var reason)) return plain;
        Log.Error("AESUtil: cannot decrypt (" + reason + ")");
        return null;
    }

    /// <summary>Decrypts without logging; <paramref name="reason"/> says why it failed.</summary>
    public static bool TryDecrypt(string text, string? key, string? iv, out string plain, out string reason)
    {
        plain = "";
        if (!TryMakeCipher(key, iv, out var aes, out reason)) return false;
        using (aes)
        {
            byte[] cipher;
            try { cipher = Convert.FromBase64String(text ?? ""); }
            catch (FormatException)
            {
                reason = "not Base64 text";
                return false;
            }
            if (cipher.Length % Block != 0)
            {
                reason = "not a whole number of blocks";
                return false;
            }
            try
            {
                var bytes = aes.DecryptCbc(cipher, aes.IV, PaddingMode.None);
                int n = bytes.Length;
                while (n > 0 && bytes[n - 1] == 0) n--;
                plain = StrictUtf8.GetString(bytes, 0, n);
                return true;
            }
            catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
            {
                reason = e is DecoderFallbackException ? "wrong key or damaged text" : e.Message;
                return false;
            }
        }
    }

    public static string? DefaultEncrypt(string text) => Encrypt(text, DefaultKey, DefaultIV);

    public static string? DefaultDecrypt(string text) => Decrypt(text, DefaultKey, DefaultIV);

    public static bool TryDefaultDecrypt(string text, out string plain, out string reason) =>
        TryDecrypt(text, DefaultKey, DefaultIV, out plain, out reason);

    private static byte[]? EncryptRaw(byte[] bytes, string? key, string? iv)
    {
        if (!TryMakeCipher(key, iv, out var aes, out var reason))
        {
            Log.Error("AESUtil: cannot encrypt (" + reason + ")");
            return null;
        }
        using (aes)
        {
            int padded = (bytes.Length + Block - 1) / Block * Block;
            var plain = bytes;
            if (padded != bytes.Length)
            {
                plain = new byte[padded];
                bytes.CopyTo(plain, 0);
            }
            return aes.EncryptCbc(plain, aes.IV, PaddingMode.None);
        }
    }

    // The reason never quotes the key material.
    private static bool TryMakeCipher(string? key, string? iv, out Aes aes, out string reason)
    {
        aes = null!;
        if (key == null || iv == null)
        {
            reason = "no key material";
            return false;
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (!AESKey.IsKeyLength(keyBytes.Length) || ivBytes.Length != Block)
        {
            reason = "the key must be 16, 24 or 32 bytes and the IV 16";
            return false;
        }
        aes = Aes.Create();
        aes.Key = keyBytes;
        aes.IV = ivBytes;
        reason = "";
        return true;
    }
}
