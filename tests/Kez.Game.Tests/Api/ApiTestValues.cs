using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Api;

/// <summary>Cipher values for tests only; the known answers below were computed with an independent AES tool.</summary>
static class ApiTestValues
{
    public const string Suffix = "0f1e2d3c4b5a69788796a5";
    public const string Session = "s3ss10n";

    public static CipherSettings Settings()
    {
        Assert.True(CipherSettings.TryCreate("test-request-salt", "0123456789abcdef", "test-reply-salt!", "fedcba9876543210",
            Suffix, out var s, out var error), error);
        return s!;
    }

    public static WebApiCipher Cipher() => new(Settings());
}
