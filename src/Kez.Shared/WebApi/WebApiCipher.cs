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
        Encipher(plain, Keys(passPhrase).Request, reply: false);

    /// <summary>Deciphers a reply body (client side). False for text that is not Base64 of whole blocks.</summary>
    public bool TryDecryptText(string cipherText, string passPhrase, out string plain) =>
        TryDecipher(cipherText, passPhrase, reply: true, out plain);

    /// <summary>Deciphers a request value (server side).</summary>
    public bool TryDecryptRequest(string cipherText, string passPhrase, out string plain) =>
        TryDecipher(cipherText, passPhrase, reply: false, out plain);

    /// <summary>Enciphers a reply body (server side).</summary>
    public string EncryptReply(string plain, string passPhrase) =>
        Encipher(plain, Keys(passPhrase).Reply, reply: true);

    /// <summary>
    /// <see cref="EncryptReply"/> as the UTF-8 bytes of the Base64 text, which a server writes out as they are.
    /// </summary>
    public byte[] EncryptReplyUtf8(string plain, string passPhrase)
    {
        var count = Encoding.UTF8.GetByteCount(plain);
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var bytes = pool.Rent(Math.Max(count, 1));
        try
        {
            return EncryptReplyUtf8(bytes.AsSpan(0, Encoding.UTF8.GetBytes(plain, bytes)), passPhrase);
        }
        finally
        {
            pool.Return(bytes);
        }
    }

    /// <summary>
    /// <see cref="EncryptReply"/> of a body already in UTF-8 (a reply written as bytes), as the UTF-8 bytes of the
    /// Base64 text: the same ciphertext, without the body or the ciphertext ever becoming a string.
    /// </summary>
    public byte[] EncryptReplyUtf8(ReadOnlySpan<byte> plainUtf8, string passPhrase)
    {
        var text = new byte[EncipheredLength(plainUtf8.Length)];
        EncryptReplyUtf8(plainUtf8, passPhrase, text);
        return text;
    }

    /// <summary>The length in bytes of the Base64 text that a body of this many UTF-8 bytes enciphers to.</summary>
    public static int EncipheredLength(int plainBytes) => System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(Padded(plainBytes));

    /// <summary>
    /// <see cref="EncryptReplyUtf8(ReadOnlySpan{byte}, string)"/> into <paramref name="destination"/> (at least
    /// <see cref="EncipheredLength"/> long, a pooled buffer the server writes out): enciphered and encoded in place
    /// there; the bytes written.
    /// </summary>
    public int EncryptReplyUtf8(ReadOnlySpan<byte> plainUtf8, string passPhrase, byte[] destination)
    {
        if (plainUtf8.Length == 0) return 0;
        var length = Padded(plainUtf8.Length);
        if (destination.Length < EncipheredLength(plainUtf8.Length))
            throw new ArgumentException("The destination is shorter than the enciphered text.", nameof(destination));
        plainUtf8.CopyTo(destination);
        destination.AsSpan(plainUtf8.Length, length - plainUtf8.Length).Clear();
        Transform(destination, length, Keys(passPhrase).Reply, reply: true, encrypt: true);
        if (System.Buffers.Text.Base64.EncodeToUtf8InPlace(destination, length, out var written) != System.Buffers.OperationStatus.Done)
            throw new CryptographicException("The enciphered reply did not encode.");
        return written;
    }

    // Zero padding: the last block is filled up with zero bytes, nothing is added to a whole block.
    static int Padded(int count) => (count + BlockBytes - 1) / BlockBytes * BlockBytes;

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

    // Per thread and cipher the transforms of the last request key and of the last reply key (a server deciphers a
    // request and enciphers its reply, a client the other way round), made again only when another key is needed:
    // a one-shot call makes and frees a native cipher context each time, which costs more than a short text's
    // enciphering. A kept transform starts again from its IV after each text. The buffers come from the shared pool.
    readonly ThreadLocal<ThreadTransforms> perThread = new(() => new ThreadTransforms());

    sealed class ThreadTransforms
    {
        public readonly Aes Aes = CreateAes();
        public readonly KeyTransforms Request = new(), Reply = new();

        static Aes CreateAes()
        {
            var aes = Aes.Create();
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.None;
            return aes;
        }
    }

    sealed class KeyTransforms
    {
        public byte[]? Key;
        public ICryptoTransform? Encryptor, Decryptor;

        public void Forget()
        {
            Encryptor?.Dispose();
            Decryptor?.Dispose();
            Encryptor = Decryptor = null;
        }
    }

    /// <summary>Enciphers or deciphers whole blocks in place, with the thread's kept transform of the key and direction.</summary>
    void Transform(byte[] buffer, int length, byte[] key, bool reply, bool encrypt)
    {
        var thread = perThread.Value!;
        var slot = reply ? thread.Reply : thread.Request;
        if (!ReferenceEquals(slot.Key, key))
        {
            slot.Forget();
            slot.Key = key;
        }
        var iv = reply ? Settings.ReplyIvBytes : Settings.RequestIvBytes;
        var transform = encrypt
            ? slot.Encryptor ??= thread.Aes.CreateEncryptor(key, iv)
            : slot.Decryptor ??= thread.Aes.CreateDecryptor(key, iv);
        try
        {
            var done = transform.TransformBlock(buffer, 0, length, buffer, 0);
            // The final call ends the text (handing back any block held) and sets the transform to its IV again.
            var rest = transform.TransformFinalBlock(buffer, length, 0);
            if (done + rest.Length != length) throw new CryptographicException("The cipher did not transform whole blocks.");
            rest.CopyTo(buffer, done);
        }
        catch
        {
            slot.Forget();
            throw;
        }
    }

    string Encipher(string plain, byte[] key, bool reply)
    {
        var count = Encoding.UTF8.GetByteCount(plain);
        if (count == 0) return "";
        var length = Padded(count);
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var padded = pool.Rent(length);
        try
        {
            var span = padded.AsSpan(0, length);
            span[Encoding.UTF8.GetBytes(plain, span)..].Clear();
            Transform(padded, length, key, reply, encrypt: true);
            return Convert.ToBase64String(span);
        }
        finally
        {
            pool.Return(padded);
        }
    }

    bool TryDecipher(string? cipherText, string passPhrase, bool reply, out string plain)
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
                Transform(buffer, length, reply ? pair.Reply : pair.Request, reply, encrypt: false);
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
