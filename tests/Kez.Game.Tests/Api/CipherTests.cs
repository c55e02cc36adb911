using System.Text;
using Kez.Engine;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Api;

public class CipherTests
{
    readonly WebApiCipher cipher = ApiTestValues.Cipher();
    readonly string pass = ApiTestValues.Session + ApiTestValues.Suffix;

    [Theory]
    [InlineData("", "")]
    [InlineData("42", "L6A/irHFLwuI/FWjfbUuMw==")]
    [InlineData("0123456789ABCDEF", "iqTOSLET2C352zTcleCr8Q==")] // exactly one block: no padding block added
    [InlineData("Проверка", "2DTBV0fytHEtxqJapze4Lw==")] // 16 UTF-8 bytes of Cyrillic
    [InlineData("Проверка!", "2DTBV0fytHEtxqJapze4L/nlrWnNwNbYS3xNvEpTNbY=")] // 17 bytes: two blocks
    [InlineData("Привет, мир", "XJmWL9gJHYi3sQKR5fetpvhQAiaYWqkmq8ykVyJV+VY=")]
    public void Request_values_encipher_to_known_text(string plain, string expected)
    {
        Assert.Equal(pass, cipher.PassPhrase(ApiTestValues.Session));
        Assert.Equal(expected, cipher.EncryptText(plain, pass));
        // The fixed IV makes the text repeatable, which a retried request relies on.
        Assert.Equal(expected, cipher.EncryptText(plain, pass));
        Assert.True(cipher.TryDecryptRequest(expected, pass, out var back));
        Assert.Equal(plain, back);
    }

    [Theory]
    [InlineData("Jc4nD5uFtZKlvBWhd5R11h4l6ZnVPE99HQKCcI5aJBo=", "{\"status\":\"ok\"}")] // server padded with zeros
    [InlineData("mQ2I7urhurpLScl1NRdjDQ==", "a\0b")] // a zero inside the text stays
    [InlineData("XS3x/R41y+QNQ1fyRh/yBhjtxYWFmtnsNv5+q+f7iSM=", "{\"status\":\"ok\",\"info\":\"Ок\"}")]
    [InlineData("", "")]
    public void Replies_decipher_without_trailing_zeros(string body, string expected)
    {
        Assert.True(cipher.TryDecryptText(body, pass, out var plain));
        Assert.Equal(expected, plain);
    }

    [Theory]
    [InlineData("{\"status\":\"ok\"}", "Jc4nD5uFtZKlvBWhd5R11g==")]
    [InlineData("{\"status\":\"ok\",\"info\":\"Ок\"}", "XS3x/R41y+QNQ1fyRh/yBhjtxYWFmtnsNv5+q+f7iSM=")]
    [InlineData("0123456789ABCDEF", "KHpxxyATtIyXqJsEbqlMTw==")] // exactly one block: no padding block added
    [InlineData("Проверка!", "zNWOrtS16Qbcc5m/enzOg4FmqKsRmBIv0P6WB7gBt78=")]
    [InlineData("", "")]
    public void Replies_encipher_to_known_text_from_text_and_from_bytes(string plain, string expected)
    {
        // The server writes a reply's Base64 straight out as bytes, from a body it may have written as bytes too:
        // every way gives the very text the client reads.
        Assert.Equal(expected, cipher.EncryptReply(plain, pass));
        Assert.Equal(expected, Encoding.ASCII.GetString(cipher.EncryptReplyUtf8(plain, pass)));
        Assert.Equal(expected, Encoding.ASCII.GetString(cipher.EncryptReplyUtf8(Encoding.UTF8.GetBytes(plain), pass)));
        // Into a longer buffer holding old bytes (a pooled one): enciphered in place there, nothing more written.
        var destination = Enumerable.Repeat((byte)0xAA, WebApiCipher.EncipheredLength(Encoding.UTF8.GetByteCount(plain)) + 7).ToArray();
        var written = cipher.EncryptReplyUtf8(Encoding.UTF8.GetBytes(plain), pass, destination);
        Assert.Equal(expected, Encoding.ASCII.GetString(destination, 0, written));
        Assert.All(destination[written..], b => Assert.Equal(0xAA, b));
    }

    [Fact]
    public void Server_replies_round_trip_through_the_client()
    {
        foreach (var text in new[] { "", "{}", "Ответ сервера: ★", "0123456789ABCDEF", new string('я', 1000) })
        {
            Assert.True(cipher.TryDecryptText(cipher.EncryptReply(text, pass), pass, out var back));
            Assert.Equal(text, back);
            // Deciphering a request and enciphering a reply in turn on one thread (the server's way) keeps both right.
            var request = cipher.EncryptText(text, pass);
            Assert.True(cipher.TryDecryptRequest(request, pass, out var asked));
            Assert.Equal(text, asked);
            Assert.Equal(cipher.EncryptReply(text, pass), Encoding.ASCII.GetString(cipher.EncryptReplyUtf8(Encoding.UTF8.GetBytes(asked), pass)));
        }
        // The directions use different values: a request value does not read as a reply.
        Assert.True(cipher.TryDecryptText(cipher.EncryptText("Проверка", pass), pass, out var crossed));
        Assert.NotEqual("Проверка", crossed);
    }

    [Fact]
    public void A_wrong_pass_phrase_gives_wrong_text_not_a_failure()
    {
        var body = cipher.EncryptReply("{\"status\":\"ok\"}", pass);
        Assert.True(cipher.TryDecryptText(body, "other" + ApiTestValues.Suffix, out var plain));
        Assert.NotEqual("{\"status\":\"ok\"}", plain);
    }

    [Theory]
    [InlineData("{\"status\":\"ok\"}")] // a plain reply
    [InlineData("abc")] // not a multiple of four characters
    [InlineData("QUJD")] // 3 bytes: not whole blocks
    [InlineData("2DTBV0fytHEtxqJapze4L/nl")] // 18 bytes
    [InlineData("2DTBV0fytHEt xqJapze4Lw=")] // white space inside
    [InlineData("2DTBV0fytHEtxqJapze4Lw==\n")]
    [InlineData("====")]
    [InlineData("@@@@@@@@@@@@@@@@@@@@@@@@")]
    [InlineData("2DTBV0fytHEtxqJapze4Lw=A")] // padding in the middle
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Undecipherable_replies_fail_without_throwing(string body)
    {
        Assert.False(cipher.TryDecryptText(body, pass, out var plain));
        Assert.Equal("", plain);
        Assert.False(cipher.TryDecryptRequest(body, pass, out _));
    }

    [Fact]
    public void Oversized_and_null_input_fail()
    {
        Assert.False(cipher.TryDecryptText(new string('A', WebApiCipher.MaxCipherTextLength + 4), pass, out _));
        Assert.False(cipher.TryDecryptText(null!, pass, out _));
    }

    [Theory]
    [InlineData("short", "0123456789abcdef", "test-reply-salt!", "fedcba9876543210", ApiTestValues.Suffix, "request salt")]
    [InlineData("test-request-salt", "0123456789abcde", "test-reply-salt!", "fedcba9876543210", ApiTestValues.Suffix, "request IV")]
    [InlineData("test-request-salt", "0123456789abcdef", null, "fedcba9876543210", ApiTestValues.Suffix, "reply salt")]
    [InlineData("test-request-salt", "0123456789abcdef", "test-reply-salt!", "Проверка!", ApiTestValues.Suffix, "reply IV")]
    [InlineData("test-request-salt", "0123456789abcdef", "test-reply-salt!", "fedcba9876543210", "0f1e2d3c4b5a69788796a", "suffix")]
    [InlineData("test-request-salt", "0123456789abcdef", "test-reply-salt!", "fedcba9876543210", "0F1E2D3C4B5A69788796A5", "suffix")]
    public void Bad_cipher_settings_are_refused_by_name(string? rs, string? riv, string? ps, string? piv, string? suffix, string named)
    {
        Assert.False(CipherSettings.TryCreate(rs, riv, ps, piv, suffix, out var s, out var error));
        Assert.Null(s);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }
}
