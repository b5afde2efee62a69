using System.Security.Cryptography;
using System.Text;

/// <summary>
/// A player's save form for each next version, made without enciphering the whole record again:
/// the record ends with its version, and in CBC every cipher block depends only on the blocks
/// before it, so all but the last few blocks (and their Base64, cut at a multiple of three bytes)
/// are the same for every version. The form is byte for byte what a client would send; it only
/// spares the load generator the work, which would otherwise pass for the server's.
/// </summary>
sealed class SaveForms
{
    readonly byte[] m_Head;          // "data=" and the escaped Base64 of the fixed cipher blocks
    readonly byte[] m_TailPlain;     // the plain bytes after those blocks, up to the version digits
    readonly byte[] m_Chain;         // the last fixed cipher block: the IV of the tail
    readonly Aes m_Aes;

    public SaveForms(string jsonWithoutVersionValue, string secret)
    {
        // The text up to the version's digits, e.g. …,"version": — the digits and "}" follow per save.
        byte[] plain = Encoding.UTF8.GetBytes(jsonWithoutVersionValue);
        byte[] key = Encoding.UTF8.GetBytes(secret);
        m_Aes = Aes.Create();
        m_Aes.Key = key;
        int fixedBlocks = plain.Length / 16 / 3 * 3;
        byte[] head = m_Aes.EncryptCbc(plain.AsSpan(0, fixedBlocks * 16), key, PaddingMode.None);
        m_Chain = fixedBlocks == 0 ? key : head[^16..];
        m_TailPlain = plain[(fixedBlocks * 16)..];
        m_Head = Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(Convert.ToBase64String(head)));
    }

    public byte[] For(int version)
    {
        byte[] digits = Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        byte[] tail = [.. m_TailPlain, .. digits];
        byte[] cipher = m_Aes.EncryptCbc(tail, m_Chain, PaddingMode.ISO10126);
        byte[] escaped = Encoding.ASCII.GetBytes(Uri.EscapeDataString(Convert.ToBase64String(cipher)));
        return [.. m_Head, .. escaped];
    }
}
