using System.Text;

namespace Core;

/// <summary>Repeating-key XOR over bytes; the same call enciphers and deciphers. The caller supplies the key.</summary>
public static class EncryptUtil
{
    public static byte[] Encrypt(string? key, byte[] bytes) => Transform(key, bytes);

    public static byte[] Decrypt(string? key, byte[] bytes) => Transform(key, bytes);

    public static string EncryptToString(string? key, byte[] bytes) => Convert.ToBase64String(Encrypt(key, bytes));

    public static byte[] DecryptFromString(string? key, string content) => Decrypt(key, Convert.FromBase64String(content));

    private static byte[] Transform(string? key, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (string.IsNullOrEmpty(key)) return bytes;
        var k = Encoding.UTF8.GetBytes(key);
        var result = new byte[bytes.Length];
        for (int i = 0; i < bytes.Length; i++) result[i] = (byte)(bytes[i] ^ k[i % k.Length]);
        return result;
    }
}
