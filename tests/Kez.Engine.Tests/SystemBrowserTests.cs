namespace Kez.Engine.Tests;

public class SystemBrowserTests : EngineTest
{
    [Theory]
    [InlineData("https://store.kez2.example/app/kez2", true)]
    [InlineData("http://127.0.0.1:5055/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:secret@store.example/", false)]
    [InlineData("--help", false)]
    [InlineData("store.example/app", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_web_addresses_reach_the_launcher(string? address, bool opens)
    {
        var browser = SystemBrowser.Of(Rt);
        var launched = new List<Uri>();
        browser.Launcher = uri => { launched.Add(uri); return true; };
        Assert.Equal(opens, browser.Open(address));
        Assert.Equal(opens ? 1 : 0, launched.Count);
        Assert.Equal(!opens, Logged(LogLevel.Warning, "not a web address"));
    }

    [Fact]
    public void Without_a_launcher_or_when_it_fails_the_address_is_kept_and_nothing_throws()
    {
        var browser = SystemBrowser.Of(Rt);
        Assert.False(browser.Open("https://store.kez2.example/app"));
        Assert.Equal("https://store.kez2.example/app", browser.LastOpened!.AbsoluteUri);
        browser.Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener");
        Assert.False(browser.Open("https://store.kez2.example/other"));
        Assert.True(Logged(LogLevel.Warning, "could not be opened"));
    }
}
