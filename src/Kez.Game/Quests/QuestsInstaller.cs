using Kez.Game.Common;
using System.Numerics;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Localization;
using Kez.Game.WebApi;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Quests;

/// <summary>
/// The quest window's contents inside the menu controller's quest panel: the quest text, the main button
/// and the decline button. A quest giver's tap opens it with <see cref="QuestWindow.Open"/>.
/// </summary>
public static class QuestsInstaller
{
    public const string DeclineLabel = "Отказаться";

    public static void Build(WorldContext c)
    {
        var menu = c.Require<Hud.IHud>();
        var translator = c.Require<ITranslator>();
        var sprites = c.Require<ISprites>();
        if (c.Canvas is not { } canvas || menu.QuestPanel is not { } panel) return;
        string L(string text) => translator.Translate(text);

        var quest = canvas.AddComponent<QuestWindow>();
        quest.Install(c.Require<IWebApi>(), translator, menu);
        var body = Rect(panel, "QuestText", TopCenter, new Vector2(0, -56), new Vector2(560, 300));
        var text = Label(body, "", 19, TextAnchor.UpperLeft);
        text.SupportRichText = true;
        text.Wrap = true;
        quest.QuestText = text;

        var accept = Button(panel, "AcceptButton", BottomCenter, new Vector2(-100, 24), new Vector2(180, 48), sprites.Picture(1),
            L(QuestWindow.TakeLabel), quest.AcceptButton, 20);
        quest.AcceptButtonLabel = accept.SceneObject.Find("Text")?.GetComponent<Text>();
        var decline = Button(panel, "DeclineButton", BottomCenter, new Vector2(100, 24), new Vector2(180, 48), sprites.Picture(0),
            L(DeclineLabel), quest.DeclineButton, 20);
        quest.DeclineButtonObject = decline.SceneObject;
        // The giver's mark, when the world has the giver.
        quest.GiverMark = c.Runtime.Find("/World/Keepers/" + World.Content.KeeperModels.QuestGiverName + "/" + World.Content.KeeperModels.QuestMarkName);
        c.Provide<IQuestWindow>(quest);
        c.Provide(quest);

        // Quest givers open their quest from any distance.
        c.Require<WorldTapRoutes>().Route(TapReach.QuestNpc, _ => quest.Open(1));
    }
}
