using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Combat;
using Kez.Game.FollowCamera;
using Kez.Game.Hud;
using Kez.Game.OtherPlayers;
using Kez.Game.Pages;
using Kez.Game.Player;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Duels;

/// <summary>
/// The duels' part of the world scene: the duel component with its countdown at the top of the screen and the
/// player card panel, the two duel questions' answers, the card's duel button and the clan duel page command,
/// the taps on other players' figures, their "startpvp:" and "pvp:" messages, and the local figure's strikes on
/// the opponent while the battle runs.
/// </summary>
public static class DuelsInstaller
{
    /// <summary>Logged for a strike on a player the other players' table does not hold.</summary>
    public const string OpponentNotFound = "not found";

    public const string ObjectName = "Pvp", TimerPanelName = "DuelTimerPanel", PlayerCardName = "UserPagePanel";
    public static readonly Vector2 CardSize = new(392, 300);

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var duel = rt.FindFirst<DuelController>() ?? rt.CreateObject(ObjectName).AddComponent<DuelController>();
        var actions = c.Require<IPlayerActions>();
        var players = c.Require<IOtherPlayers>();
        var api = c.Require<WebApi.IWebApi>();
        var menu = c.Require<IPopups>();
        var sprites = c.Require<ISprites>();
        duel.Install(menu, c.Require<Character.ICharacter>(), players, c.Require<CombatCommands>(), api, c.Require<IWorldClicks>(), actions,
            c.Require<IHud>());
        c.Provide(duel);
        c.Provide<IDuels>(duel);

        SceneObject? timerPanel = null, userPage = null;
        Text? timerText = null;
        IPageWriter? writer = null;
        if ((c.Hud ?? c.Canvas) is { } hud)
        {
            // Below the target frame, which shows the opponent during the duel.
            var timer = Rect(hud, TimerPanelName, TopCenter, new Vector2(0, -96), new Vector2(150, 50));
            Image(timer, sprites.Picture(SpriteLibrary.PanelBackground), new Color(1f, 1f, 1f, 0.85f), sliced: true);
            timerText = Label(Fill(timer.SceneObject, "TimerText", 4), "00:00", 30);
            timerText.Wrap = false;
            timerPanel = timer.SceneObject;
            timer.SceneObject.SetActive(false);
        }
        if (c.Canvas is { } canvas)
        {
            var card = Panel(canvas, PlayerCardName, Center, new Vector2(0, 20), CardSize, sprites.Picture(SpriteLibrary.PanelBackground));
            var close = Rect(card.SceneObject, "CloseButton", TopRight, new Vector2(-6, -6), new Vector2(34, 34));
            Image(close, sprites.Named("close"));
            close.SceneObject.AddComponent<Button>().OnClick.AddListener(duel.ClosePlayerCard);
            var content = Fill(card.SceneObject, "Content", 16);
            // A scene without the pages (a test's few features) shows the card without its page.
            if (c.Has<PagesService>()) writer = c.Require<PagesService>().AddWriter(content.SceneObject, DuelController.PlayerPageModule);
            userPage = card.SceneObject;
            card.SceneObject.SetActive(false);
        }
        duel.SetWidgets(timerPanel, timerText, userPage, writer);

        // The duel steps run on the web API client's object, so that they outlive the question.
        menu.SetPopupRoute(DuelController.OfferPopupType, (id, yes) =>
        {
            if (yes) api.StartTask(duel.StartDuel(id, 0));
        });
        menu.SetPopupRoute(DuelController.ChallengePopupType, (id, yes) => api.StartTask(duel.StartDuel(id, yes ? 1 : -1)));
        if (rt.GetService<PagesService>() is { } pages)
        {
            pages.DuelOffer = duel.OfferDuel;
            pages.StartClanDuel = duel.StartClanDuel;
        }
        actions.InDuel = () => duel.InBattle;
        var hudController = c.Require<IHud>();
        // A strike on a player the other players' table knows focuses him (during the battle the strike
        // messages fill the frame) and runs on the duel's own object, which lives as long as the world scene.
        actions.OpponentStruck = s =>
        {
            if (!players.TryGet(s.TargetId, out _))
            {
                rt.Log.Info(OpponentNotFound);
                return;
            }
            if (hudController.Focus.Id != s.TargetId) hudController.FocusTarget(HudController.OtherUserKind, s.TargetName, fill: !duel.InBattle);
            duel.StartTask(duel.StrikeOpponent(s.TargetId, s.Animation, s.TargetPosition));
        };

        // A tapped player is shown in the target frame, from the other players' table.
        hudController.AddTargetKind(HudController.OtherUserKind, c.Require<OtherPlayers.OtherPlayerTargets>());
        c.Require<WorldTapRoutes>().Route(TapReach.OtherUser, tap =>
        {
            // During a battle the strike messages fill the frame of a player.
            hudController.FocusTarget(HudController.OtherUserKind, tap.Target.Name, fill: !duel.InBattle);
            if (tap.Distance < DuelController.CardReach) duel.OpenPlayerCard(tap.Target.Name);
        });

        players.Messages.Route(DuelController.StartMessage, duel.OnStartMessage);
        players.Messages.Route(DuelController.StrikeMessage, duel.OnStrikeMessage);
    }
}
