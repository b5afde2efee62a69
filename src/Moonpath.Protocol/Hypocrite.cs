using System.Security.Cryptography;
using System.Text;

namespace Moonpath.Protocol;

/// <summary>
/// The payload cipher both ends speak: AES-128-CBC with ISO 10126 padding, the key and the
/// IV both being the UTF-8 bytes of the shared 16-byte key string.
/// </summary>
/// <remarks>
/// The IV equals the key, so equal plain texts give equal leading blocks; only the random
/// padding makes the last block differ. That is the peer's format, not a choice made here:
/// this cipher hides payloads from casual reading, it does not authenticate anybody.
/// </remarks>
public static class Hypocrite
{
    public const int KeyBytes = 16;

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="plainText"/> and returns Base64.</summary>
    /// <exception cref="ArgumentException">The key string is not 16 bytes in UTF-8.</exception>
    public static string ToHypocrite(string plainText, string mm)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        if (!IsValidKey(mm)) throw new ArgumentException(
            $"the key string must be exactly {KeyBytes} bytes in UTF-8", nameof(mm));
        byte[] plain = Encoding.UTF8.GetBytes(plainText);
        var c = For(mm);
        byte[] cipher;
        try
        {
            cipher = c.Encryptor.TransformFinalBlock(plain, 0, plain.Length);
        }
        catch
        {
            Drop();
            throw;
        }
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// Deciphers Base64 text back to text; the empty string for anything that does not
    /// decode or decipher (not Base64, not whole blocks, a bad padding count, a bad key).
    /// </summary>
    /// <remarks>
    /// ISO 10126 checks only the last byte, so cipher text made under another key usually
    /// "deciphers" to garbage: callers must still treat the result as untrusted text.
    /// </remarks>
    public static string FromHypocrite(string content, string mm)
    {
        byte[]? plain = Decipher(content, mm);
        return plain == null ? "" : Encoding.UTF8.GetString(plain);
    }

    /// <summary>As <see cref="FromHypocrite"/> but gives the raw bytes, or null on failure.</summary>
    public static byte[]? Decipher(string? content, string? mm)
    {
        if (string.IsNullOrEmpty(content)) return null;
        if (!IsValidKey(mm)) return null;
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(content);
        }
        catch (FormatException)
        {
            return null;
        }
        if (cipher.Length == 0 || cipher.Length % 16 != 0) return null;
        try
        {
            return For(mm!).Decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
        }
        catch (CryptographicException)
        {
            Drop();     // a transform that failed mid-way is not trusted again
            return null;
        }
    }

    /// <summary>True when <paramref name="mm"/> can serve as the key string.</summary>
    public static bool IsValidKey(string? mm) => mm != null && Encoding.UTF8.GetByteCount(mm) == KeyBytes;

    // One cipher per thread and key, kept with its two transforms: making them costs more than
    // enciphering a record. A transform returns to the key's IV after every final block.
    sealed class Cipher(string key, Aes aes) : IDisposable
    {
        public readonly string Key = key;
        public readonly ICryptoTransform Encryptor = aes.CreateEncryptor();
        public readonly ICryptoTransform Decryptor = aes.CreateDecryptor();

        public void Dispose()
        {
            Encryptor.Dispose();
            Decryptor.Dispose();
            aes.Dispose();
        }
    }

    [ThreadStatic] static Cipher? t_Cipher;

    static Cipher For(string mm)
    {
        var c = t_Cipher;
        if (c != null && string.Equals(c.Key, mm, StringComparison.Ordinal)) return c;
        c?.Dispose();
        byte[] key = Encoding.UTF8.GetBytes(mm);
        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = key;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.ISO10126;
        return t_Cipher = new Cipher(mm, aes);
    }

    static void Drop()
    {
        t_Cipher?.Dispose();
        t_Cipher = null;
    }
}
