/*
 * Times one form value encrypted and one reply decrypted; Setup prepares the cipher, the pass
 * phrase and the encrypted reply beforehand, so that work stays out of both measurements.
 */
using BenchmarkDotNet.Attributes;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Bench;

/// <summary>The web API cipher derives its key on every call: one form value out, one reply back.</summary>
[MemoryDiagnoser]
public class CipherBench
{
    WebApiCipher cipher = null!;
    string pass = "", reply = "";

    [Params(16, 4096)]
    public int ReplyBytes;

    [GlobalSetup]
    public void Setup()
    {
        if (!CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error)) throw new InvalidOperationException(error);
        cipher = new WebApiCipher(settings!);
        pass = cipher.PassPhrase("dv1GcqAXh7w-6d9bd55t3IGMkQrmhjgPK74AxgOtQEP");
        // 'ж' takes two bytes in UTF-8, so 4096 bytes are 2048 letters.
        reply = cipher.EncryptReply(new string('ж', ReplyBytes / 2), pass);
    }

    [Benchmark]
    public string EncodeValue() => cipher.EncryptText("12.25|3.5|-140.75|90", pass);

    [Benchmark]
    public string DecodeResponse() => cipher.TryDecryptText(reply, pass, out var plain) ? plain : "";
}
