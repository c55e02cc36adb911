using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Quests;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.World.Content;

namespace Kez.Game.Tests.Quests;

/// <summary>
/// A new character's first quest in the built world scene, the giver clicked on the screen: taken, the
/// errand done, and handed in at the next talk, where the completion and its reward show at once; the
/// giver's mark over his head follows.
/// </summary>
public sealed class QuestHandInWorldTests : WorldClientTest
{
    QuestWindow Quest => Rt.GetService<QuestWindow>()!;
    SceneObject Panel => Rt.GetService<Kez.Game.Hud.IHud>()!.QuestPanel!;
    SceneObject Mark => Rt.Find("/World/Keepers/" + KeeperModels.QuestGiverName + "/" + KeeperModels.QuestMarkName)!;
    long User => Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session", ""))!.Value;

    /// <summary>Clicks the quest giver from three metres in front of him and waits for his quest.</summary>
    void ClickGiver()
    {
        var giver = Rt.Find("/World/Keepers/" + KeeperModels.QuestGiverName)!;
        var figure = Rt.FindWithTag("Player")!;
        var at = giver.Transform.Position + giver.Transform.Forward * 3f;
        figure.GetComponent<CharacterController>()!.Teleport(at + new Vector3(0, 0.1f, 0));
        var yaw = giver.Transform.EulerAngles.Y + 180f;
        Rt.GetService<Kez.Game.Movement.MovementController>()!.SetFacing(yaw);
        Rt.GetService<Kez.Game.FollowCamera.ICameraRig>()!.FaceAlong(yaw);
        Host.StepSeconds(1f);
        var screen = Camera.Main(Rt)!.WorldToScreenPoint(giver.Transform.Position + new Vector3(0, 1.2f, 0));
        Host.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step();
        Assert.True(Panel.ActiveSelf, "the quest window did not open");
        Assert.True(Pump(() => !Quest.AwaitingReply));
    }

    void Press(string button)
    {
        Panel.Find(button)!.GetComponent<Button>()!.Press();
        Assert.False(Panel.ActiveSelf);
        Assert.True(Pump(() => Quest.AnswerTask is { IsDone: true }));
        Assert.True(Quest.LastAnswer!.Ok, Quest.LastAnswer.Info);
    }

    [Fact]
    public void The_errand_done_the_next_talk_shows_the_quest_completed_with_its_reward_and_the_mark_follows()
    {
        EnterBuiltWorld();
        ReadFirstEntryTips();
        var character = Rt.GetService<ICharacter>()!;
        Assert.True(Mark.ActiveSelf, "a new player's giver has work to give");

        // The first quest, offered and taken: the mark goes.
        ClickGiver();
        Assert.Equal(1, Quest.QuestId);
        Assert.StartsWith("Healing potions", Quest.QuestText!.Value);
        Press("AcceptButton");
        Assert.False(Mark.ActiveSelf);

        // The errand (any potion bought from the alchemist).
        Server.Server.Context.Database.Write(tx => tx.Execute(
            "INSERT INTO quest_marks(user_id, mark, made_at) VALUES (@u, 'bought', 0)", ("u", User)));
        var (money, experience) = (character.Record.Money, character.Record.Experience);

        // Back at the giver: the window says at once that the quest is done and what it paid, and the reward is in the record.
        ClickGiver();
        var text = Quest.QuestText.Value;
        Assert.Contains("Quest completed", text);
        Assert.Contains("Reward: 60 copper, 40 experience", text);
        Assert.Equal("OK", Quest.AcceptButtonLabel!.Value);
        Assert.False(Panel.Find("DeclineButton")!.ActiveSelf);
        Assert.True(Pump(() => character.Record.Money == money + 60 && character.Record.Experience == experience + 40),
            $"money {character.Record.Money} experience {character.Record.Experience}");

        // "OK" closes it; the giver has the next quest, and his mark shows again.
        Press("AcceptButton");
        Assert.True(Mark.ActiveSelf);
        ClickGiver();
        Assert.Equal(2, Quest.QuestId);
        Assert.Equal("Accept", Quest.AcceptButtonLabel.Value);
        Assert.True(Mark.ActiveSelf);
        Press("AcceptButton");
        Assert.False(Mark.ActiveSelf);
    }
}
