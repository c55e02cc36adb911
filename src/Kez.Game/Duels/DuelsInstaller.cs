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
    public const string ObjectName = "Pvp", TimerPanelName = "DuelTimerPanel", UserPageName = "UserPagePanel";
    public static readonly Vector2 CardSize = new(392, 300);

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var duel = rt.GetService<DuelController>() ?? rt.CreateObject(ObjectName).AddComponent<DuelController>();
        c.Provide(duel);
        c.Provide<IDuels>(duel);

        if ((c.Hud ?? c.Canvas) is { } hud)
        {
            // Below the target frame, which shows the opponent during the duel.
            var timer = Rect(hud, TimerPanelName, TopCenter, new Vector2(0, -96), new Vector2(150, 50));
            Image(timer, c.Sprites?.Picture(SpriteLibrary.PanelBackground), new Color(1f, 1f, 1f, 0.85f), sliced: true);
            var text = Label(Fill(timer.SceneObject, "TimerText", 4), "00:00", 30);
            text.Wrap = false;
            duel.TimerPanel = timer.SceneObject;
            duel.TimerText = text;
            timer.SceneObject.SetActive(false);
        }
        if (c.Canvas is { } canvas)
        {
            var card = Panel(canvas, UserPageName, Center, new Vector2(0, 20), CardSize, c.Sprites?.Picture(SpriteLibrary.PanelBackground));
            var close = Rect(card.SceneObject, "CloseButton", TopRight, new Vector2(-6, -6), new Vector2(34, 34));
            Image(close, c.Sprites is { } s ? Array.Find(s.Sprites, p => p.Name == "close") : null);
            close.SceneObject.AddComponent<Button>().OnClick.AddListener(duel.CloseUserPage);
            var content = Fill(card.SceneObject, "Content", 16);
            duel.PageWriter = content.SceneObject.AddComponent<PageWriter>();
            duel.PageWriter.ModuleName = DuelController.PlayerPageModule;
            duel.UserPage = card.SceneObject;
            card.SceneObject.SetActive(false);
        }

        if (c.Menu is { } menu)
        {
            menu.SetPopupRoute(DuelController.OfferPopupType, (id, yes) =>
            {
                if (yes) StartPvp(rt, id, 0);
            });
            menu.SetPopupRoute(DuelController.ChallengePopupType, (id, yes) => StartPvp(rt, id, yes ? 1 : -1));
        }
        if (rt.GetService<PagesService>() is { } pages)
        {
            pages.DuelOffer = id => rt.GetService<DuelController>()?.OfferDuel(id);
            pages.StartClanDuel = id => rt.GetService<DuelController>()?.StartClanDuel(id);
        }
        if (c.LocalFigure?.GetComponent<PlayerActions>() is { } actions)
            actions.InDuel = () => rt.GetService<DuelController>() is { InBattle: true };

        WorldTapRoutes.Of(rt).Route(TapReach.OtherUser, tap =>
        {
            rt.GetService<HudController>()?.FocusTarget(HudController.OtherUserKind, tap.Target.Name);
            if (tap.Distance < DuelController.CardReach) rt.GetService<DuelController>()?.ClickToUser(tap.Target.Name);
        });

        var messages = FigureMessageRoutes.Of(rt);
        messages.Route(DuelController.StartMessage, (figure, message) => rt.GetService<DuelController>()?.OnStartMessage(figure, message));
        messages.Route(DuelController.StrikeMessage, (figure, message) => rt.GetService<DuelController>()?.OnStrikeMessage(figure, message));
    }

    /// <summary>Starts the duel step on the web API client's object, so that it outlives the question.</summary>
    static void StartPvp(EngineRuntime rt, int opponentId, int status)
    {
        if (rt.GetService<CombatCommands>() is { } combat && rt.GetService<WebApi.WebApiClient>() is { } api)
            api.StartTask(combat.StartPVP(opponentId, status));
    }
}
