using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Game;
using Kez.Game.Chat;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Demos;

/// <summary>
/// The world with its chat open, as a player sees it after a few words with a friend: two new characters
/// are registered on the web API (the in-process stand-in server unless --api points elsewhere), the friend
/// writes in Russian and English, and the player enters the world, answers the welcome message, opens the
/// chat and writes back to the friend alone.
/// </summary>
public static class ChatDemoScene
{
    public const string Name = "chatdemo";

    /// <summary>The world scene itself, with a hand that answers the welcome, opens the chat and writes.</summary>
    public const string WorldName = "chatdemo-world";

    public static void Build(EngineRuntime rt)
    {
        if (!rt.Scenes.Has(WorldName)) rt.Scenes.Register(WorldName, BuildWorld);
        rt.CreateObject("ChatDemo").AddComponent<ChatDemo>();
    }

    static void BuildWorld(EngineRuntime rt)
    {
        WorldScene.Build(rt);
        rt.CreateObject("ChatDemoHand").AddComponent<Hand>();
    }

    /// <summary>The line the player writes back; the demo ends once the chat shows it.</summary>
    const string Answer = "I am on my way, wait for me at the gate.";

    /// <summary>Plays the player's part once the first lines have arrived.</summary>
    sealed class Hand : TourRun
    {
        protected override string TourName => "Chat demo";

        protected override IEnumerator Play()
        {
            ChatController? chat = null;
            yield return Until(() => (chat = Runtime.GetService<ChatController>()) is { MessagesText.Value.Length: > 0 }, "the chat's first lines");
            // The welcome message's "Ok".
            if (Runtime.GetService<MenuController>() is { PopupShown: true } menu) menu.PopupResultNames(1);
            chat!.OpenChat();
            var links = chat.MessagesText!.Layout.Links;
            yield return null;
            // A tap on the friend's name in a line addresses the friend.
            if (links.Count > 0) chat.AddresseeInput!.Text = links[0];
            chat.MessageInput!.Text = "Иду! " + Answer;
            chat.SendLine();
            yield return Until(() => chat.MessagesText.Value.Contains(Answer, StringComparison.Ordinal), "the answer in the chat");
        }
    }

    sealed class ChatDemo : TourRun
    {
        protected override string TourName => "Chat demo";

        // The world scene's hand plays the rest and ends the demo.
        protected override bool EndsTour => false;

        protected override IEnumerator Play()
        {
            var endpoint = Runtime.GetService<WebApiEndpoint>();
            if (endpoint is null)
            {
                Fail("no web API is configured");
                yield break;
            }
            var http = HttpService.For(Runtime);
            var version = GameSetup.ConfigOf(Runtime).ClientVersion;
            var tag = Guid.NewGuid().ToString("N")[..5];
            var me = "Ratibor" + tag;
            var friend = "Vasilisa" + tag;

            string? mySession = null, friendSession = null;
            LoginReply? myReply = null;
            foreach (var (login, set) in new (string, Action<string>)[] { (me, s => mySession = s), (friend, s => friendSession = s) })
            {
                var request = http.PostForm(endpoint.BaseAddress + LoginForms.RegisterModule,
                    [new("userlogin", login), new("userpass", "secret_" + tag), new("ver", version), new("stat", login == me ? "M" : "W")]);
                yield return request;
                if (LoginReply.Parse(request.Succeeded ? request.Text : null) is not { Sess: { } sess } reply)
                {
                    Fail("a character could not be registered");
                    yield break;
                }
                set(sess);
                if (login == me) myReply = reply;
            }

            // The player's bundles, as the login screen takes them from its reply before the world.
            var bundles = Kez.Game.Bundles.BundlesManager.Of(Runtime);
            foreach (var b in myReply!.ReadBundleList(Log))
                bundles.RegisterBundleEntry(b.Name, new Kez.Game.Bundles.BundleEntry(b.Url, b.Version, b.Type, b.Size, b.Sha256));
            yield return bundles.LoadAllBundles();

            // The friend says hello and is seen by the server.
            yield return World(http, endpoint, friendSession!, "save_chat", ("lang", "ru"), ("komy", ""), ("message", "Привет всем! Кто идёт в город?"), ("tab", "1"));
            yield return World(http, endpoint, friendSession!, "save_chat", ("lang", "en"), ("komy", ""), ("message", "Hello everyone, anyone going to town? <b>bold?</b>"), ("tab", "1"));
            yield return World(http, endpoint, friendSession!, "load_chat_v2", ("lang", "en"), ("tab", "1"));

            // The player enters the world.
            Settings.SetString("session", mySession!);
            Settings.SetString("user_language", "ru");
            Runtime.Scenes.Load(WorldName);
        }

        static HttpRequest World(HttpService http, WebApiEndpoint endpoint, string session, string module, params (string Name, string Value)[] fields)
        {
            var pass = endpoint.Cipher.PassPhrase(session);
            var form = new List<KeyValuePair<string, string>>();
            foreach (var (name, value) in fields) form.Add(new(name, endpoint.Cipher.EncryptText(value, pass)));
            return http.PostForm(endpoint.BaseAddress + module + WebApiClient.ApiUrlSeparator + session, form);
        }
    }
}
