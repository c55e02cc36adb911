using Kez.Game.Common;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Help;
using Kez.Game.Localization;
using Kez.Game.Pages;
using Kez.Game.Quests;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Pages;

/// <summary>
/// A headless world scene with the real interface, the pages, the quest window and the help, its web API
/// client logged in as a new character of a stand-in server over loopback.
/// </summary>
public abstract class PagesWorldTest : WorldClientTest
{
    protected WorldContext World { get; private set; } = null!;
    protected WebApiClient Api => World.Require<WebApiClient>();
    protected PagesService Pages => Rt.GetService<PagesService>()!;
    protected ModuleWindow Window => Rt.GetService<ModuleWindow>()!;
    protected PageWriter WindowWriter => Window.Panel.Find("Content")!.GetComponent<PageWriter>()!;
    protected MenuController Popups => World.Require<MenuController>();
    protected long User { get; private set; }

    protected void EnterPages(string? session = null, Action<WorldContext>? more = null)
    {
        // The page texts are checked in the server's own Russian.
        Rt.Settings.SetString("user_language", "ru");
        Rt.Scenes.Register("l1-pages", rt =>
        {
            var c = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
            // The tap routes the camera's installer provides in the world scene.
            c.Provide(new Kez.Game.FollowCamera.WorldTapRoutes());
            Kez.Game.Sounds.SoundsInstaller.Build(c);
            PageSceneParts.Provide(c);
            PagesInstaller.Build(c);
            QuestsInstaller.Build(c);
            HelpInstaller.Build(c);
            more?.Invoke(c);
            World = c;
        });
        Rt.Scenes.Load("l1-pages");
        Api.Session = session ?? NewSession();
        User = Server.Server.Context.Sessions.Resolve(Api.Session)!.Value;
        Host.Step();
    }

    protected T Sql<T>(string sql, params (string, object?)[] args) =>
        Server.Server.Context.Database.Read(tx => (T)Convert.ChangeType(tx.Scalar(sql, args)!, typeof(T), System.Globalization.CultureInfo.InvariantCulture));

    protected int Money => Sql<int>("SELECT money FROM characters WHERE user_id = @u", ("u", User));

    protected void SetMoney(int money) =>
        Server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET money = @m WHERE user_id = @u", ("m", money), ("u", User)));

    /// <summary>Opens a module in the window and waits until its page is drawn.</summary>
    protected PageLayout Open(string module)
    {
        Window.WindowOpen(module);
        Assert.True(Pump(() => WindowWriter.ShownLayout is not null && WindowWriter.ShownModule == module));
        return WindowWriter.ShownLayout!;
    }

    /// <summary>A writer of its own under the canvas, for one module.</summary>
    protected PageWriter NewWriter(string module)
    {
        var area = World.Canvas!.CreateChild("Area " + module);
        area.AddComponent<RectTransform>();
        return (PageWriter)Pages.AddWriter(area, module);
    }

    /// <summary>The text of every plain label on a writer's page, in drawing order.</summary>
    protected static List<string> Texts(PageWriter writer)
    {
        var texts = new List<string>();
        for (var i = 0; i < writer.SceneObject.ChildCount; i++)
            if (writer.SceneObject.GetChild(i).GetComponent<Text>() is { } t) texts.Add(t.Value);
        return texts;
    }

    /// <summary>The page button whose caption is this text.</summary>
    internal static Button ButtonWith(PageWriter writer, string caption)
    {
        for (var i = 0; i < writer.SceneObject.ChildCount; i++)
        {
            var child = writer.SceneObject.GetChild(i);
            if (child.GetComponent<Button>() is { } b && child.Find("Text")?.GetComponent<Text>()?.Value == caption) return b;
        }
        throw new InvalidOperationException("No button '" + caption + "' on the page.");
    }

    /// <summary>Presses a button and waits until the request it sent has been answered.</summary>
    protected void PressAndWait(Button button, PageWriter writer)
    {
        var before = Host.Captured.Entries.Count(e => e.Message.StartsWith("Render: ", StringComparison.Ordinal));
        button.Press();
        Assert.True(Pump(() => Host.Captured.Entries.Count(e => e.Message.StartsWith("Render: ", StringComparison.Ordinal)) > before));
    }

    protected void WaitRenders(int count) =>
        Assert.True(Pump(() => Host.Captured.Entries.Count(e => e.Message.StartsWith("Render: ", StringComparison.Ordinal)) >= count));

    protected string PopupTitle => Popups.PopupTitle!.Value;
    protected string PopupText => Popups.PopupDescription!.Value;
}
