using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kez.Shared.WebApi;

/// <summary>
/// The web API cipher: AES-128-CBC with zero padding, the key derived by PBKDF2-HMAC-SHA1 (8 iterations,
/// 16 bytes) from the pass phrase (session + suffix), ciphertext as standard Base64. Derived keys are kept
/// for the pass phrases in use (a server answers the same sessions over and over).
/// The client enciphers form values with the request salt and IV and deciphers replies with the reply ones;
/// the stand-in server does the opposite with the same object. Deciphering takes untrusted text: it never
/// throws and reports one generic failure.
/// </summary>
public sealed class WebApiCipher
{
    const int BlockBytes = 16;
    const int KeyBytes = 16;
    const int Iterations = 8;

    /// <summary>Longest ciphertext accepted, in Base64 characters (a reply of about 12 MB).</summary>
    public const int MaxCipherTextLength = 16 * 1024 * 1024;

    public CipherSettings Settings { get; }

    const int MaxKeptKeys = 4096;

    // Per pass phrase: its request key and its reply key.
    readonly ConcurrentDictionary<string, (byte[] Request, byte[] Reply)> keys = new(StringComparer.Ordinal);

    public WebApiCipher(CipherSettings settings) => Settings = settings;

    /// <summary>The pass phrase of a session: the session followed by the fixed suffix.</summary>
    public string PassPhrase(string session) => session + Settings.SessionSuffix;

    /// <summary>Enciphers a request value (client side).</summary>
    public string EncryptText(string plain, string passPhrase) =>
        Encipher(plain, Keys(passPhrase).Request, Settings.RequestIvBytes);

    /// <summary>Deciphers a reply body (client side). False for text that is not Base64 of whole blocks.</summary>
    public bool TryDecryptText(string cipherText, string passPhrase, out string plain) =>
        TryDecipher(cipherText, passPhrase, reply: true, Settings.ReplyIvBytes, out plain);

    /// <summary>Deciphers a request value (server side).</summary>
    public bool TryDecryptRequest(string cipherText, string passPhrase, out string plain) =>
        TryDecipher(cipherText, passPhrase, reply: false, Settings.RequestIvBytes, out plain);

    /// <summary>Enciphers a reply body (server side).</summary>
    public string EncryptReply(string plain, string passPhrase) =>
        Encipher(plain, Keys(passPhrase).Reply, Settings.ReplyIvBytes);

    (byte[] Request, byte[] Reply) Keys(string passPhrase)
    {
        if (keys.TryGetValue(passPhrase, out var known)) return known;
        if (keys.Count >= MaxKeptKeys) keys.Clear();
        var pair = (DeriveKey(passPhrase, Settings.RequestSaltBytes), DeriveKey(passPhrase, Settings.ReplySaltBytes));
        keys[passPhrase] = pair;
        return pair;
    }

    static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, Iterations, HashAlgorithmName.SHA1, KeyBytes);

    // One AES object per thread and cipher, its key set only when another is needed (making one costs more than a
    // short text's enciphering); the work buffers come from the shared pool.
    readonly ThreadLocal<(Aes Aes, byte[]? Key)> perThread = new(() => (Aes.Create(), null));

    Aes AesFor(byte[] key)
    {
        var (aes, current) = perThread.Value;
        if (!ReferenceEquals(current, key))
        {
            aes.Key = key;
            perThread.Value = (aes, key);
        }
        return aes;
    }

    string Encipher(string plain, byte[] key, byte[] iv)
    {
        var count = Encoding.UTF8.GetByteCount(plain);
        if (count == 0) return "";
        // Zero padding: the last block is filled up with zero bytes, nothing is added to a whole block.
        var length = (count + BlockBytes - 1) / BlockBytes * BlockBytes;
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var padded = pool.Rent(length);
        try
        {
            var span = padded.AsSpan(0, length);
            span[Encoding.UTF8.GetBytes(plain, span)..].Clear();
            AesFor(key).EncryptCbc(span, iv, span, PaddingMode.None);
            return Convert.ToBase64String(span);
        }
        finally
        {
            pool.Return(padded);
        }
    }

    bool TryDecipher(string? cipherText, string passPhrase, bool reply, byte[] iv, out string plain)
    {
        plain = "";
        if (cipherText is null || cipherText.Length > MaxCipherTextLength || cipherText.Length % 4 != 0) return false;
        if (cipherText.Length == 0) return true;
        // TryFromBase64String skips white space; the wire form has none, so refuse it instead.
        foreach (var c in cipherText)
            if (char.IsWhiteSpace(c)) return false;
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var buffer = pool.Rent(cipherText.Length / 4 * 3);
        try
        {
            if (!Convert.TryFromBase64String(cipherText, buffer, out var length) || length % BlockBytes != 0) return false;
            if (length == 0) return true;
            var span = buffer.AsSpan(0, length);
            try
            {
                var pair = Keys(passPhrase);
                AesFor(reply ? pair.Reply : pair.Request).DecryptCbc(span, iv, span, PaddingMode.None);
            }
            catch (CryptographicException)
            {
                return false;
            }
            // Invalid UTF-8 becomes the replacement character; only trailing zero characters are removed (a zero
            // byte is never part of a longer character, so trimming the bytes is the same).
            plain = Encoding.UTF8.GetString(span.TrimEnd((byte)0));
            return true;
        }
        finally
        {
            pool.Return(buffer);
        }
    }
}
