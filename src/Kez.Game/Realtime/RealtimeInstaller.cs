using Kez.Engine;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.WebApi;

namespace Kez.Game.Realtime;

/// <summary>
/// The world scene's connection to the realtime server, which starts with the scene (after the web API
/// client, which hands out its ticket): it feeds the other players' figures and the shared monsters.
/// </summary>
public static class RealtimeInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var monsters = c.Require<INetworkMonsters>();
        var players = c.Require<IOtherPlayers>();
        // A shared monster's strike on another player plays that player's hit.
        monsters.OtherPlayerStruck += players.PlayHitOf;
        // Another player's strike on a shared monster tells its life and the striker's.
        SharedMonsterStrikes.Route(players, monsters, c.Require<Hud.IHud>());
        var connection = rt.FindFirst<RealtimeConnection>() ?? rt.CreateObject(RealtimeConnection.ObjectName).AddComponent<RealtimeConnection>();
        var webApi = c.Require<IWebApi>();
        var popups = c.Require<IPopups>();
        LoadTexts(rt, c.Require<ITranslator>());
        connection.Install(webApi, popups, c.Require<ICharacter>(), players, monsters, c.Require<ILocalPlayer>(), c.Require<IPlayerAppearance>(),
            EndpointOf(rt), RealtimeEndpoint.BuiltInHost(rt));
        c.Provide(connection);
        c.Provide<IRealtime>(connection);
        // Leaving the world, by logout or exit, stops the realtime link before the login scene loads.
        webApi.LeavingWorld += connection.StopNetworking;
        // The player whose connection another window took takes it back by answering.
        popups.SetPopupRoute(RealtimeConnection.ReplacedPopupType, (_, _) => connection.StartNetworking());
    }

    public const string LocalizationResource = "LocalizeRealtime";

    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"Realtime: the translations \"{LocalizationResource}\" could not be read: {e.Message}");
        }
    }

    /// <summary>The endpoint the program registered, else the web API's host.</summary>
    public static RealtimeEndpoint EndpointOf(EngineRuntime rt) =>
        rt.GetService<RealtimeEndpoint>() ?? new RealtimeEndpoint(RealtimeEndpoint.HostOf(rt.GetService<WebApiEndpoint>()?.BaseAddress));
}
