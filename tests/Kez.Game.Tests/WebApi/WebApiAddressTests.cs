/*
 * Checks what the log shows of a web API address: with the endpoint registered first, Redact keeps
 * the command name and puts an ellipsis for a session segment or a query, leaving other addresses
 * as they are.
 */
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.WebApi;

public class WebApiAddressTests
{
    [Theory]
    [InlineData("http://h:1/api:loaditems:SeCrEt", "http://h:1/api:loaditems:…")]
    [InlineData("http://h:1/api:login", "http://h:1/api:login")]
    [InlineData("http://h:1/bundles/items", "http://h:1/bundles/items")]
    [InlineData("http://h/api.php?save_coords&session=abc", "http://h/api.php?…")]
    public void Addresses_in_the_log_hide_sessions(string url, string shown)
    {
        using var host = new HeadlessHost();
        WebApiEndpoint.Register(host.Runtime, "http://127.0.0.1:1/api:");
        Assert.Equal(shown, HttpService.For(host.Runtime).Redact(url));
    }
}
