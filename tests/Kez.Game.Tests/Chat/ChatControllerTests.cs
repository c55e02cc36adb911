/*
 * Feeds hand-written poll replies to a ChatController in a headless "l1-chat" scene and checks
 * what its window, marker, button and scroll position do. The constructor builds the scene, takes
 * the controller and its player from it, and tops up the marker templates and presets that the
 * tests index into. A test then calls Apply, which parses JSON and hands it straight to the
 * controller, so no reply depends on a server. Time moves only through the Host's steps, which
 * makes the marker's half-second beat and the layout's settling repeatable. The last test leaves
 * the controller alone and checks that the server's escaping and the text layout agree.
 */
using Kez.Game.Common;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Game.Chat;
using Kez.Game.Localization;
using Kez.Game.Scenes;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Chat;

/// <summary>The chat window, its marker, button and scrolling, fed with poll replies in a headless world interface.</summary>
public sealed class ChatControllerTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the controller, the scene and the
    /// captured log start afresh every time.
    /// </summary>
    readonly ChatController chat;
    readonly SceneObject player;

    public ChatControllerTests()
    {
        // Set ahead of the scene load, so the interface is built for one known window size and the
        // scrolling test measures the same layout on each run.
        Host.Input.ScreenSize = new Vector2(1280, 720);
        // The replies are fed by hand: the scene's web API client has no server, so its polls are never sent.
        ExpectError("no web API endpoint is configured");
        // Registering only stores the builder; the Load below runs it. The translator and weather
        // go into the context first, and the chat installer runs last, after the interface and the
        // web API.
        Rt.Scenes.Register("l1-chat", rt =>
        {
            var c = new WorldContext(rt, "l1-chat") { LocalFigure = rt.CreateObject("Player") };
            c.Provide<ITranslator>(Translator.AddTo(rt.CreateObject("Localization")));
            c.Provide<Kez.Game.Sky.IWeather>(rt.CreateObject("Sky").AddComponent<Kez.Game.Sky.SunController>());
            UiInstaller.Build(c);
            Kez.Game.WebApi.WebApiInstaller.Build(c);
            ChatInstaller.Build(c);
        });
        Rt.Scenes.Load("l1-chat");
        chat = Rt.GetService<ChatController>()!;
        // This is the controller's own player object, so moving it in a test changes the position
        // from which the nearest route point is found.
        player = chat.Player!;
        // Kinds 0 to 3 have templates and 100 to 102 presets here.
        while (chat.MarkerTemplates.Count < 4) chat.MarkerTemplates.Add(Rt.CreateObject("Template" + chat.MarkerTemplates.Count));
        // Preset i answers to kind 100 + i. The added ones start inactive, so an active one in a
        // test was switched on by a reply.
        while (chat.PresetMarkers.Count < 3)
        {
            var preset = Rt.CreateObject("Preset" + chat.PresetMarkers.Count);
            preset.SetActive(false);
            chat.PresetMarkers.Add(preset);
        }
        Host.Step();
    }

    /// <summary>
    /// Runs synchronously, so a test can assert straight after it without stepping a frame. JSON
    /// that is not an object fails at the cast.
    /// </summary>
    void Apply(string json) => chat.ApplyPollReply(ChatPollReply.Read((JsonObject)JsonNode.Parse(json)!, Rt.Log));

    /// <summary>
    /// Matches the whole message and counts from the start of the test, so an expected number
    /// covers all replies applied so far.
    /// </summary>
    int Count(string message) => Host.Captured.Entries.Count(e => e.Message == message);

    /// <summary>
    /// With $$, single braces are literal JSON and only doubled ones are filled in. No points give
    /// "[]".
    /// </summary>
    static string Route(params Vector3[] points) =>
        "[" + string.Join(",", points.Select(p => $$"""{"x":{{Kez.Shared.Numbers.Format(p.X)}},"y":{{Kez.Shared.Numbers.Format(p.Y)}},"z":{{Kez.Shared.Numbers.Format(p.Z)}}}""")) + "]";

    static string RouteMarker(int kind, Vector3[] points) =>
        "{\"status\":\"ok\",\"marker\":{\"marker_id\":" + Kez.Shared.Numbers.Format(kind) + ",\"coords\":" + Route(points) + "}}";

    /// <summary>
    /// The points lie ten apart on the x axis, so the nearest one can be read off the player's x:
    /// 21 is closest to index 2, and the marker then belongs on index 3.
    /// </summary>
    static readonly Vector3[] Five = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(30, 0, 0), new(40, 0, 0)];

    /// <summary>
    /// Each reply replaces the whole list, with a newline after every line, while the previews
    /// change only for lines the reply really has.
    /// </summary>
    [Fact]
    public void Lines_fill_the_list_and_the_two_previews()
    {
        Apply("""{"status":"ok","messages":["one","two","three"]}""");
        Assert.Equal("one\ntwo\nthree\n", chat.MessagesText!.Value);
        Assert.Equal("two", chat.PreviewNextToLast!.Value);
        Assert.Equal("three", chat.PreviewLast!.Value);

        // A single line has no next-to-last one, so that preview keeps "two" from the reply
        // before.
        Apply("""{"status":"ok","messages":["only"]}""");
        Assert.Equal("only\n", chat.MessagesText.Value);
        Assert.Equal("two", chat.PreviewNextToLast.Value);
        Assert.Equal("only", chat.PreviewLast.Value);

        Apply("""{"status":"ok","messages":[]}""");
        Assert.Equal("", chat.MessagesText.Value);
        Assert.Equal("two", chat.PreviewNextToLast.Value);
        Assert.Equal("only", chat.PreviewLast.Value);

        // A "messages" value of the wrong type brings no lines but does not spoil the rest of the
        // reply: the online count, here sent as a string, is still taken.
        Apply("""{"status":"ok","cnt_online_users":"17","messages":"not a list"}""");
        Assert.Equal("17", chat.OnlineCountText!.Value);
        Assert.Equal("", chat.MessagesText.Value);
    }

    [Fact]
    public void A_route_marker_steps_every_half_second_to_the_point_after_the_players_nearest()
    {
        // A new copy starts on the route's first point, and the timer moves it on from there.
        Apply(RouteMarker(3, Five));
        var marker = chat.Marker!;
        Assert.Equal("Marker", marker.Name);
        Assert.Equal(Five[0], marker.Transform.Position);
        Assert.Single(chat.MarkerParent!.Children, o => o.Name == "Marker");

        // Nearest is index 2, about 1.4 away, so the target is index 3. After 0.45 seconds the
        // marker must still wait; 0.1 more takes it past the half second.
        player.Transform.Position = new Vector3(21, 0, 1);
        Host.StepSeconds(0.45f, 0.05f);
        Assert.Equal(Five[0], marker.Transform.Position);
        Host.StepSeconds(0.1f, 0.05f);
        Assert.Equal(Five[3], marker.Transform.Position);
        Assert.True(Logged(LogLevel.Info, "Marker new pos: (30, 0, 0)"));

        // At the last point the marker stays on it; far from the whole route the first point counts as nearest.
        player.Transform.Position = new Vector3(41, 0, 0);
        // Index 4 is nearest and has no successor, so the step is held at 4 and does not run off
        // the route.
        Host.StepSeconds(0.55f, 0.05f);
        Assert.Equal(Five[4], marker.Transform.Position);
        player.Transform.Position = new Vector3(5000, 0, 0);
        Host.StepSeconds(0.55f, 0.05f);
        Assert.Equal(Five[1], marker.Transform.Position);

        // The same kind again moves the same copy at once.
        player.Transform.Position = new Vector3(29, 0, 0);
        // x = 29 is nearest to index 3, so the marker goes to index 4. No frame runs between the
        // reply and the assertion, so the reply itself moved it and not the timer.
        Apply(RouteMarker(3, Five));
        Assert.Same(marker, chat.Marker);
        Assert.Equal(Five[4], marker.Transform.Position);
    }

    [Fact]
    public void Presets_are_shown_and_hidden_and_copies_are_removed()
    {
        // Kind 102 selects preset 102 - 100 = 2. A preset needs no coordinates, and an empty list
        // further down works as well as a missing one.
        Apply("""{"status":"ok","marker":{"marker_id":102}}""");
        Assert.True(chat.PresetMarkers[2].ActiveSelf);
        Apply("""{"status":"ok"}""");
        Assert.False(chat.PresetMarkers[2].ActiveSelf);
        // -1 is the kind that stands for no marker.
        Assert.Equal(-1, chat.MarkerKind);
        Apply("""{"status":"ok","marker":{"marker_id":102,"coords":[]}}""");
        Assert.True(chat.PresetMarkers[2].ActiveSelf);

        // Changing to a template kind only hides the preset, which can be shown again. Changing
        // back destroys the template's copy, so a reference to the old copy must not be kept.
        Apply(RouteMarker(3, Five));
        Assert.False(chat.PresetMarkers[2].ActiveSelf);
        var copy = chat.Marker!;
        Apply("""{"status":"ok","marker":{"marker_id":102}}""");
        Assert.True(copy.IsDestroyed);
        Assert.True(chat.PresetMarkers[2].ActiveSelf);
    }

    /// <summary>
    /// A marker that cannot be shown is not the same as a missing one: the marker already on
    /// display stays, where an absent key would remove it.
    /// </summary>
    [Theory]
    [InlineData("""{"marker_id":4,"coords":[{"x":1,"y":2,"z":3}]}""")]   // no template
    [InlineData("""{"marker_id":103}""")]                               // no preset
    [InlineData("""{"marker_id":2}""")]                                 // a template's route without a point
    [InlineData("""{"marker_id":-5,"coords":[{"x":1,"y":2,"z":3}]}""")] // a negative kind
    public void A_marker_the_scene_cannot_show_is_ignored_with_a_warning(string marker)
    {
        Apply("""{"status":"ok","marker":{"marker_id":101}}""");
        Apply($$"""{"status":"ok","marker":{{marker}}}""");
        // The same bad marker a second time must add no second warning, or every poll would fill
        // the log while the server keeps sending it.
        Apply($$"""{"status":"ok","marker":{{marker}}}""");
        Assert.Equal(101, chat.MarkerKind);
        Assert.True(chat.PresetMarkers[1].ActiveSelf);
        Assert.Equal(1, Host.Captured.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be shown")));
    }

    [Fact]
    public void The_action_button_updates_only_on_change_and_hides_when_the_reply_has_none()
    {
        // For these values the button becomes visible without an update being logged, so the two
        // messages are counted apart.
        Apply("""{"status":"ok","unibutton":{"image_id":61,"text":"","color":"FFFFFF"}}""");
        Assert.True(chat.Unibutton!.ActiveSelf);
        Assert.Equal(1, Count("Unibutton - Visible!"));
        Assert.Equal(0, Count("Unibutton - Update!"));

        // The second, identical reply must change nothing, which is why the update count stays at
        // 1 after two replies.
        for (var i = 0; i < 2; i++) Apply("""{"status":"ok","unibutton":{"image_id":7,"text":"Очки: 5","color":"FFD27F"}}""");
        Assert.Equal(1, Count("Unibutton - Update!"));
        Assert.Equal("Очки: 5", chat.UnibuttonLabel!.Value);
        // The six hex digits are read in pairs as red, green and blue: FF, D2, 7F give 255, 210,
        // 127.
        Assert.Equal(Color.FromBytes(0xFF, 0xD2, 0x7F), chat.UnibuttonLabel.Color);
        Assert.Same(Rt.GetService<SpriteLibrary>()!.Picture(7), chat.UnibuttonIcon!.Sprite);

        // A colour that does not read and an icon past the list keep what they were.
        Apply("""{"status":"ok","unibutton":{"image_id":999,"text":"x","color":"not-a-colour"}}""");
        Assert.Equal(Color.FromBytes(0xFF, 0xD2, 0x7F), chat.UnibuttonLabel.Color);
        Assert.Same(Rt.GetService<SpriteLibrary>()!.Picture(7), chat.UnibuttonIcon.Sprite);

        Apply("""{"status":"ok"}""");
        Assert.False(chat.Unibutton.ActiveSelf);
        Assert.Equal(1, Count("Unibutton - Hide."));
    }

    [Theory]
    [InlineData("""{"status":"ok"}""")]
    [InlineData("""{"status":"error","info":"session:expired"}""")]
    [InlineData("""{}""")]
    public void A_reply_without_the_marker_the_button_or_the_clan_notice_takes_them_away_whatever_its_status(string reply)
    {
        // The poll does not look at "status": only the three keys' absence counts.
        Apply("""{"status":"ok","marker":{"marker_id":100},"unibutton":{"image_id":7,"text":"a","color":"FFFFFF"},"new_in_klanchat":1}""");
        Assert.Equal(100, chat.MarkerKind);
        Assert.True(chat.UnibuttonShown);
        Assert.True(chat.ClanNoticeShown);
        Apply(reply);
        Assert.Equal(-1, chat.MarkerKind);
        Assert.False(chat.UnibuttonShown);
        Assert.False(chat.ClanNoticeShown);
        // Two entries in all: one when the first reply turned the notice on and one when the
        // second turned it off.
        Assert.Equal(2, Host.Captured.Entries.Count(e => e.Message.StartsWith("clanNoticeMarker = ", StringComparison.Ordinal)));

        // A refusal that carries the keys shows them as an accepted reply would.
        Apply("""{"status":"error","marker":{"marker_id":101},"unibutton":{"image_id":7,"text":"b","color":"FFFFFF"},"new_in_klanchat":1}""");
        Assert.Equal(101, chat.MarkerKind);
        Assert.True(chat.UnibuttonShown);
        Assert.True(chat.ClanNoticeShown);
    }

    [Fact]
    public void The_view_follows_new_lines_only_while_the_player_is_at_the_end()
    {
        chat.OpenChat();
        Host.StepFrames(3);
        // Sixty lines make the content more than twice as high as the view, which leaves room to
        // scroll up by 200 below.
        var many = "[" + string.Join(",", Enumerable.Range(1, 60).Select(i => $"\"line {i}\"")) + "]";
        Apply($$"""{"status":"ok","messages":{{many}}}""");
        Host.StepFrames(3);
        var content = chat.Content!;
        Assert.True(content.Rect.Height > ChatController.ViewHeight * 2);
        // At the end the offset is the content's height less the view's. The last argument is the
        // number of decimal places compared, not a tolerance of 1.
        Assert.Equal(content.Rect.Height - ChatController.ViewHeight, content.AnchoredPosition.Y, 1);
        Assert.True(chat.AtBottom);

        // Scrolled up by more than 140: the to-bottom button shows and new lines do not move the view.
        content.AnchoredPosition = new Vector2(0, content.Rect.Height - ChatController.ViewHeight - 200);
        Host.StepFrames(2);
        Assert.False(chat.AtBottom);
        Assert.True(chat.ToBottomButton!.ActiveSelf);
        // Ten more lines make the content higher, so an unchanged offset proves that the view was
        // left where the player put it.
        var held = content.AnchoredPosition.Y;
        many = "[" + string.Join(",", Enumerable.Range(1, 70).Select(i => $"\"line {i}\"")) + "]";
        Apply($$"""{"status":"ok","messages":{{many}}}""");
        Host.StepFrames(3);
        Assert.Equal(held, content.AnchoredPosition.Y, 1);

        // The to-bottom button goes to the end without showing itself again.
        chat.ScrollToEndButton();
        Host.StepFrames(3);
        Assert.Equal(content.Rect.Height - ChatController.ViewHeight, content.AnchoredPosition.Y, 1);
        Assert.True(chat.AtBottom);
        Assert.False(chat.ToBottomButton.ActiveSelf);
        // Tracking has to be on again after the jump, or the player's next scroll would go
        // unnoticed.
        Assert.True(chat.TrackScroll);
    }

    [Fact]
    public void A_tab_colours_its_caption_and_pressing_the_shown_tab_does_nothing()
    {
        Assert.Equal(chat.TabActiveColor, chat.TabLabel1!.Color);
        chat.TabButton(3);
        Assert.Equal(3, chat.Tab);
        Assert.Equal(chat.TabActiveColor, chat.TabLabel3!.Color);
        Assert.Equal(chat.TabInactiveColor, chat.TabLabel1.Color);
        Assert.Equal(chat.TabInactiveColor, chat.TabLabel2!.Color);

        // Set by hand as a probe. A real tab change sets it to true, as the reset to tab 1 shows,
        // so a value still false means the press was ignored.
        chat.AtBottom = false;
        chat.TabButton(3);
        Assert.False(chat.AtBottom);
        chat.ResetTabButton();
        Assert.Equal(1, chat.Tab);
        Assert.True(chat.AtBottom);
    }

    [Fact]
    public void Sending_empties_both_fields_at_once()
    {
        chat.AddresseeInput!.Text = "friend";
        chat.MessageInput!.Text = "hello";
        // No frame runs before the assertions, so the fields are emptied on sending and not when
        // an answer comes.
        chat.SendLine();
        Assert.Equal("", chat.AddresseeInput.Text);
        Assert.Equal("", chat.MessageInput.Text);
    }

    [Fact]
    public void Player_words_escaped_by_the_server_lay_out_as_typed()
    {
        // The samples cover paired tags, a lone bracket, doubled brackets, closing tags with
        // nothing open, a line break and a size.
        foreach (var words in new[] { "<b>x</b>", "a<", "<<b>>", "</color><color=red>", "<link=id>y</link>", "<br>", "<size=300>z" })
        {
            var layout = new Kez.Engine.UI.TextLayout();
            layout.Parse(Kez.Shared.Chat.RichText.Escape(words), rich: true);
            // The layout holds code points, so they are turned back into strings. Equality with
            // the typed words shows that no character was swallowed as markup.
            Assert.Equal(words, string.Concat(layout.Chars.Select(char.ConvertFromUtf32)));
            Assert.Empty(layout.Links);
            Assert.All(layout.Styles, s => Assert.False(s.Bold || s.HasColor || s.Size > 0));
        }
    }
}
