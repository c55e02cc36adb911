/*
 * Starts the program with plain HTTP addresses outside loopback and expects exit code 1 with the
 * HTTPS rule in the output.
 */
namespace Kez.Desktop.Tests;

public class ApiOptionTests
{
    [Theory]
    [InlineData("http://example.com/api:")]
    [InlineData("http://192.0.2.10:5055")]
    public void A_plain_http_address_off_loopback_is_refused(string address)
    {
        var r = DesktopRunner.Run($"--scene placeholder --frames 1 --api {address}", 60);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("must be HTTPS unless it is on loopback", r.Output);
    }
}
