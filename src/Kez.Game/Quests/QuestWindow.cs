using System.Collections;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Quests;

/// <summary>
/// The quest window's contents: the quest a giver has for the character, with a main button whose label
/// and meaning follow the quest's state (take it, continue it, hand it in, or just acknowledge) and a
/// decline button. The panel itself is the HUD's quest panel.
/// When the window opens, the quest shown before is forgotten and both buttons wait for the giver's reply,
/// so a press can never answer a quest the player has not seen. A reply that is refused or never comes
/// leaves the window as it was and the buttons answer the quest it last showed; with none shown yet they
/// only close it.
/// </summary>
public sealed class QuestWindow : Component, IQuestWindow
{
    public const string TakeLabel = "Принять", ContinueLabel = "Продолжить", OkLabel = "OK";
    public const string InProgressPrefix = "<color=yellow><b>{Задание в процессе выполнения}:</b></color>\n";
    public const string FinishedPrefix = "<color=green>{Задание выполнено}</color>\n\n";

    public SceneObject? DeclineButtonObject { get; set; }

    /// <summary>
    /// The giver's mark over his head: shown while he has a quest to give (or, done, to take back), hidden from
    /// the moment the player takes one until it is handed in, and while he has none the character may take.
    /// Before the first talk he is taken to have one.
    /// </summary>
    public SceneObject? GiverMark { get; set; }
    public Text? QuestText { get; set; }
    public Text? AcceptButtonLabel { get; set; }

    /// <summary>The quest shown; 0 while none is (the buttons then do nothing).</summary>
    public int QuestId { get; private set; }

    /// <summary>True from opening until the giver's reply has filled the window, or was refused or lost.</summary>
    public bool AwaitingReply { get; private set; }

    /// <summary>The quest the window last showed (0: none yet); a press answers it again after a refused load.</summary>
    int shownQuest;

    IWebApi api = null!;
    ITranslator translator = null!;
    Hud.IHud menu = null!;

    /// <summary>Hands the window the web API, the translator and the HUD whose quest panel it fills.</summary>
    public void Install(IWebApi webApi, ITranslator texts, Hud.IHud menuController)
    {
        api = webApi;
        translator = texts;
        menu = menuController;
    }

    /// <summary>The request of the last button press, while and after it runs.</summary>
    public WaitingTask? AnswerTask { get; private set; }

    /// <summary>The label, decline button and text of a state; null for a state that shows nothing new.</summary>
    public static (string Label, bool Decline, string Text)? Dialog(int state, string text) => state switch
    {
        -1 => (OkLabel, false, text),
        0 => (TakeLabel, true, text),
        1 => (ContinueLabel, true, InProgressPrefix + text),
        2 => (OkLabel, false, FinishedPrefix + text),
        _ => null,
    };

    string Translate(string text) => translator.Translate(text);

    /// <summary>Opens the window for a quest giver and shows its quest when the reply arrives.</summary>
    public void Open(int giverId) => StartTask(ShowQuest(giverId));

    /// <summary>The quest giver's tap: shows the panel, then asks for the giver's quest.</summary>
    public IEnumerator ShowQuest(int npsId)
    {
        menu.ShowQuestPanel();
        QuestId = 0;
        AwaitingReply = true;
        var result = new QuestResult();
        yield return QuestCommands.LoadQuest(api, npsId, result);
        if (result.Ok) ShowQuestDialog(result.Text, result.QuestId, result.State);
        else
        {
            // The window keeps what it showed, and so do its buttons.
            api.Log.Warning($"Quest: the giver's quest did not load ({(result.Info.Length > 0 ? result.Info : "no answer")}); the window keeps the last quest.");
            AwaitingReply = false;
            QuestId = shownQuest;
        }
    }

    /// <summary>Fills the window for a quest and its state; a state outside -1 to 2 changes only the quest id.</summary>
    public void ShowQuestDialog(string text, int id, int state)
    {
        AwaitingReply = false;
        DeclineButtonObject?.SetActive(true);
        if (Dialog(state, text) is { } d)
        {
            AcceptButtonLabel?.SetText(Translate(d.Label));
            if (!d.Decline) DeclineButtonObject?.SetActive(false);
            QuestText?.SetText(Translate(d.Text));
            // The quest's reward shows in the record and the inventory.
            if (state == 2)
            {
                api.StartTask(api.LoadCharacter());
                api.StartTask(api.LoadInventory());
            }
        }
        QuestId = id;
        shownQuest = id;
        if (state is >= -1 and <= 2 or LockedState) ShowMark(state is 0 or 2);
    }

    /// <summary>The state the stand-in server gives a quest whose level the character has not reached.</summary>
    public const int LockedState = 5;

    void ShowMark(bool show)
    {
        if (GiverMark is { } mark && !mark.IsDestroyed && mark.ActiveSelf != show) mark.SetActive(show);
    }

    public void AcceptButton() => Answer(1);

    public void DeclineButton() => Answer(0);

    /// <summary>The server's answer to the last button pressed.</summary>
    public ApiResult? LastAnswer { get; private set; }

    void Answer(int act)
    {
        if (AwaitingReply) return;
        QuestText?.SetText("");
        menu.HideQuestPanel();
        if (QuestId == 0)
        {
            api.Log.Info("Quest: no quest was shown; the window closes and nothing is sent.");
            return;
        }
        var id = QuestId;
        QuestId = 0;
        LastAnswer = new ApiResult();
        AnswerTask = api.StartTask(AnswerAndMark(id, act, LastAnswer));
    }

    /// <summary>
    /// Sends the answer; once it is accepted the mark follows what it did: a quest taken hides it, one given up
    /// or closed (after which the giver may have the next) shows it again.
    /// </summary>
    IEnumerator AnswerAndMark(int id, int act, ApiResult answer)
    {
        yield return QuestCommands.StartQuest(api, id, act, answer);
        if (!answer.Ok) yield break;
        if (answer.Info == TakenInfo) ShowMark(false);
        else if (answer.Info is AbandonedInfo or ClosedInfo) ShowMark(true);
    }

    /// <summary>What the stand-in server says an accepted answer did.</summary>
    public const string TakenInfo = "save_startquest:taken", AbandonedInfo = "save_startquest:abandoned", ClosedInfo = "save_startquest:closed";
}
