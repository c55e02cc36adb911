using Kez.Game.Session;
using Kez.Game.Tests.Server;

namespace Kez.Game.Tests.Session;

/// <summary>The login screen's news: loaded from the server once per language, and its failures.</summary>
public sealed class NewsTests : LoginScreenTest
{
    [Fact]
    public void The_news_button_shows_the_servers_news_once_per_language()
    {
        var server = new TestServer();
        var login = Open(server.ApiBase);
        login.NewsButton();
        Assert.False(login.NewsButtonObject!.Interactable);
        StepUntil(() => login.IsLoadedNews, "the news loads");
        Assert.Equal(Kez.Server.Modules.NewsModule.News["ru"], login.NewsText!.Value);
        Assert.True(login.NewsButtonObject.Interactable);

        // Loaded: pressing again sends nothing (with the server gone, a request would fail).
        server.Dispose();
        login.ClosePanels();
        login.NewsButton();
        Host.StepFrames(5);
        Assert.Equal(Kez.Server.Modules.NewsModule.News["ru"], login.NewsText.Value);
        Assert.True(login.NewsPanel!.ActiveSelf);

        // A language tab asks again; the server is gone, so the connection message shows, not "try again".
        login.LangTabSelect("ru");
        login.NewsButton();
        StepUntil(() => login.NewsPanel.ActiveSelf == false, "the failure closes the panel");
        Assert.False(login.IsLoadedNews);
        Assert.True(login.NewsButtonObject.Interactable);
        Assert.Equal(LoginTexts.ConnectFailed, login.Popup.Desc.Value);
    }

    [Theory]
    [InlineData("{\"status\":\"ok\",\"news_data\":\"Hi\"}", "Hi")]
    [InlineData("{\"status\":\"ok\"}", "")]
    [InlineData("{\"status\":\"error\",\"news_data\":\"Hi\"}", null)]
    [InlineData("", null)]
    [InlineData("[1]", null)]
    [InlineData("{\"status\":", null)]
    public void News_replies_read_as_the_text_or_a_refusal(string reply, string? expected) =>
        Assert.Equal(expected, LoginScreen.NewsReply(reply));
}
