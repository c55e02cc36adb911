using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Common;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Chat;

/// <summary>
/// The chat of the world scene's interface. The chat lives on the web API: a repeating timer polls it
/// ("load_chat_v2", <see cref="ChatCommands.LoadChatMessage"/>), and the poll's reply fills this window's
/// lines and previews and drives what else the chat owns: the route marker, the universal action button, the
/// clan-notice mark and the count of players online. Three tabs, an input line with an addressee, a view
/// that follows new lines while the player is at the end, and <see cref="ChatLink"/>, which turns a tapped
/// name into the addressee.
/// </summary>
public sealed class ChatController : Component
{
    /// <summary>The message view's height: the content's height minus this is the position that shows the end.</summary>
    public const float ViewHeight = 280f;

    /// <summary>Scrolled up by more than this from the end, the view stops following new lines.</summary>
    public const float FollowSlack = 140f;

    public const float MarkerStepSeconds = 0.5f;
    public const int DefaultPollSeconds = 12;

    /// <summary>Kinds from here on name preset markers (kind 100 is the first preset); below, templates.</summary>
    public const int FirstPresetKind = 100;

    /// <summary>Route points farther than this from the player are never "nearest".</summary>
    public const float NearestStartDistance = 2000f;

    public const int InitialUnibuttonImage = 61;
    public const string InitialUnibuttonColor = "FFFFFF";

    public Text? OnlineCountText { get; set; }
    public SceneObject? ChatWindow { get; set; }
    public Text? MessagesText { get; set; }

    // The online count last shown (none yet).
    int? shownOnlineCount;

    /// <summary>The next-to-last and the last line, shown outside the window.</summary>
    public Text? PreviewNextToLast { get; set; }
    public Text? PreviewLast { get; set; }

    /// <summary>The scrolled content holding <see cref="MessagesText"/> (anchored at the view's top).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The view shows the end of the lines (new lines are followed).</summary>
    public bool AtBottom { get; set; }

    /// <summary>Scroll changes are taken for the player's; off while the chat moves the view itself.</summary>
    public bool TrackScroll { get; set; } = true;

    public SceneObject? ToBottomButton { get; set; }
    public InputField? AddresseeInput { get; set; }
    public InputField? MessageInput { get; set; }

    /// <summary>The tab shown, 1 to 3; the poll asks for its lines.</summary>
    public int Tab { get; set; } = 1;

    public Text? TabLabel1 { get; set; }
    public Text? TabLabel2 { get; set; }
    public Text? TabLabel3 { get; set; }
    public Color TabActiveColor { get; set; } = Color.White;
    public Color TabInactiveColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    /// <summary>Marker templates for kinds 0 to 99, copied at a route's first point.</summary>
    public List<SceneObject> MarkerTemplates { get; } = new();

    /// <summary>Markers already placed in the world for kinds 100 and up, shown and hidden.</summary>
    public List<SceneObject> PresetMarkers { get; } = new();

    /// <summary>Where copies of marker templates are put (the scene root when unset).</summary>
    public SceneObject? MarkerParent { get; set; }

    public SceneObject? Marker { get; set; }
    public int MarkerKind { get; set; } = -1;
    public bool MarkerActive { get; set; }
    public List<Vector3> MarkerPath { get; } = new();
    public float MarkerTimer { get; set; }

    public SceneObject? ClanNoticeMarker { get; set; }
    public bool ClanNoticeShown { get; set; }

    public SceneObject? Unibutton { get; set; }
    public Image? UnibuttonIcon { get; set; }
    public Text? UnibuttonLabel { get; set; }
    public bool UnibuttonShown { get; set; }
    public int UnibuttonImageId { get; set; } = InitialUnibuttonImage;
    public string UnibuttonText { get; set; } = "";
    public string UnibuttonColor { get; set; } = InitialUnibuttonColor;

    /// <summary>The local player, whose position the route marker keeps one point ahead of.</summary>
    public SceneObject? Player { get; set; }

    // The last marker order that could not be shown, so a refused kind is logged once, not on every poll.
    int refusedKind = int.MinValue, refusedPoints = -1;

    ChatCommands commands = null!;
    IWebApi api = null!;
    ISprites sprites = null!;

    /// <summary>Hands the chat its commands, the web API it polls through and the pictures of its button, once, as its installer builds it.</summary>
    public void Install(ChatCommands commands, IWebApi api, ISprites sprites)
    {
        this.commands = commands;
        this.api = api;
        this.sprites = sprites;
        commands.ShowIn(this);
    }

    // The scene's services outlive it in the runtime's table; a chat that is gone is no longer one.
    protected override void OnDestroy() => Runtime.RemoveService(this);

    protected override void Start()
    {
        var interval = GameHelpers.GetInterval(Settings, "updateChat", DefaultPollSeconds);
        StartRepeating("RefreshChat", 0f, interval, RefreshChat);
    }

    protected override void Update()
    {
        if (!MarkerActive || MarkerKind is < 0 or >= FirstPresetKind || !SceneObject.IsAlive(Marker) || MarkerPath.Count <= 1) return;
        MarkerTimer += Time.DeltaTime;
        if (MarkerTimer > MarkerStepSeconds)
        {
            MarkerTimer = 0f;
            UpdateMarker();
        }
    }

    // ---- Polling and sending ------------------------------------------------------------------------

    /// <summary>The repeating poll: nothing is asked while the web API client is retrying a failed request.</summary>
    public void RefreshChat()
    {
        if (api.FailuresInARow > 0) return;
        commands.Poll();
    }

    /// <summary>The send button: sends the addressee and the message and empties both fields at once.</summary>
    public void SendLine()
    {
        var to = AddresseeInput?.Text ?? "";
        var message = MessageInput?.Text ?? "";
        StartTask(commands.SendLine(to, message));
        if (AddresseeInput is not null) AddresseeInput.Text = "";
        if (MessageInput is not null) MessageInput.Text = "";
    }

    /// <summary>
    /// What a poll's reply changes here, in order: the online count, the lines and previews (then the view
    /// follows them when it was at the end), the marker, the action button and the clan notice.
    /// </summary>
    public void ApplyPollReply(ChatPollReply reply)
    {
        // The count and the lines a steady poll brings again are left as shown, so such a poll makes nothing.
        if (reply.OnlineCount is { } online && online != shownOnlineCount)
        {
            OnlineCountText?.SetText(Numbers.Format(online));
            shownOnlineCount = online;
        }

        if (reply.Messages is { } lines)
        {
            var last = Math.Max(0, lines.Count - 1);
            if (last - 1 >= 0) PreviewNextToLast?.SetText(lines[last - 1]);
            if (last < lines.Count) PreviewLast?.SetText(lines[last]);
            var joined = reply.JoinedMessages ?? ChatPollReply.JoinLines(lines);
            if (MessagesText?.Value != joined)
            {
                MessagesText?.SetText(joined);
                StartTask(ScrollDown());
            }
        }

        // The poll does not look at "status": a missing "marker", "unibutton" or "new_in_klanchat" takes
        // the marker, the button or the clan notice away, whatever else the reply says.
        if (reply.Marker is { } marker) SetMarker(marker.Kind, marker.Route);
        else if (!reply.HasMarkerKey) ClearMarker();

        if (reply.Unibutton is { } button) ShowUnibutton(button.ImageId, button.Text, button.Color);
        else if (!reply.HasUnibuttonKey) HideUnibutton();

        SetClanNoticeMarker(reply.ClanNotice);
    }

    // ---- Window, tabs and scrolling -----------------------------------------------------------------

    public void OpenChat()
    {
        ChatWindow?.SetActive(true);
        StartTask(ScrollToEnd());
    }

    public void CloseChat() => ChatWindow?.SetActive(false);

    public void TabButton(int newTab)
    {
        if (newTab == Tab) return;
        Tab = newTab;
        if (newTab is >= 1 and <= 3)
        {
            ColourTab(TabLabel1, newTab == 1);
            ColourTab(TabLabel2, newTab == 2);
            ColourTab(TabLabel3, newTab == 3);
        }
        StartTask(commands.LoadChatMessage());
        StartTask(ScrollToEnd());
    }

    void ColourTab(Text? label, bool active)
    {
        if (label is not null) label.Color = active ? TabActiveColor : TabInactiveColor;
    }

    public void ResetTabButton()
    {
        if (Tab != 1) TabButton(1);
    }

    public void ScrollToEndButton() => StartTask(ScrollToEnd());

    /// <summary>The scroll view's change event: follows the player leaving or reaching the end of the lines.</summary>
    public void OnScrollChange(Vector2 _)
    {
        if (!TrackScroll || Content is null) return;
        var d = Content.Rect.Height - ViewHeight - Content.AnchoredPosition.Y;
        if (d > FollowSlack && AtBottom)
        {
            AtBottom = false;
            ToBottomButton?.SetActive(true);
        }
        else if (d <= FollowSlack && !AtBottom)
        {
            AtBottom = true;
            ToBottomButton?.SetActive(false);
        }
    }

    /// <summary>At the end of the frame, once the new lines have their size: shows the end when the view follows.</summary>
    public IEnumerator ScrollDown()
    {
        yield return Wait.EndOfFrame;
        var ui = UiSystem.Of(Runtime);
        ui.LayoutNow();
        if (AtBottom && Content is not null)
            Content.AnchoredPosition = new Vector2(Content.SizeDelta.X, Content.SizeDelta.Y - ViewHeight);
        ui.LayoutNow();
    }

    /// <summary>Moves to the end without taking its own move for the player's scrolling.</summary>
    public IEnumerator ScrollToEnd()
    {
        TrackScroll = false;
        AtBottom = true;
        ToBottomButton?.SetActive(false);
        yield return ScrollDown();
        TrackScroll = true;
    }

    // ---- Route marker -------------------------------------------------------------------------------

    /// <summary>Whether a marker of this kind can be shown: its template or preset exists, and a template's route has a point.</summary>
    public bool CanShowMarker(int kind, int points) =>
        kind >= FirstPresetKind
            ? kind - FirstPresetKind < PresetMarkers.Count
            : kind >= 0 && kind < MarkerTemplates.Count && points > 0;

    public void SetMarker(int kind, IReadOnlyList<Vector3> route)
    {
        if (!CanShowMarker(kind, route.Count))
        {
            // An order the scene cannot show is skipped; the marker shown so far stays.
            if (kind != refusedKind || route.Count != refusedPoints)
                Log.Warning($"Chat: marker kind {Numbers.Format(kind)} with {Numbers.Format(route.Count)} points cannot be shown; ignored.");
            refusedKind = kind;
            refusedPoints = route.Count;
            return;
        }
        refusedKind = int.MinValue;
        MarkerActive = true;
        MarkerPath.Clear();
        for (var i = 0; i < route.Count; i++) MarkerPath.Add(route[i]);

        if (kind == MarkerKind)
        {
            if (kind < FirstPresetKind) UpdateMarker();
            return;
        }
        RemoveMarkerObject();
        MarkerKind = kind;
        if (kind >= FirstPresetKind)
        {
            Marker = PresetMarkers[kind - FirstPresetKind];
            Marker.SetActive(true);
        }
        else
        {
            var copy = Runtime.Instantiate(MarkerTemplates[kind], MarkerParent);
            copy.Name = "Marker";
            copy.Transform.Position = MarkerPath[0];
            copy.Transform.Rotation = Quaternion.Identity;
            copy.SetActive(true);
            Marker = copy;
        }
        MarkerTimer = 0f;
    }

    /// <summary>Puts the marker one route point ahead of the player's nearest point (on the only point of a short route).</summary>
    public void UpdateMarker()
    {
        if (!SceneObject.IsAlive(Marker) || MarkerPath.Count == 0) return;
        Vector3 target;
        if (MarkerPath.Count <= 1) target = MarkerPath[0];
        else
        {
            var player = SceneObject.IsAlive(Player) ? Player!.Transform.Position : Vector3.Zero;
            var nearest = 0;
            var best = NearestStartDistance;
            for (var i = 0; i < MarkerPath.Count; i++)
            {
                var d = Vector3.Distance(MarkerPath[i], player);
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }
            target = MarkerPath[Math.Min(nearest + 1, MarkerPath.Count - 1)];
        }
        if (Marker!.Transform.Position == target) return;
        Marker.Transform.Position = target;
        Log.Info("Marker new pos: (" + Numbers.Format(target.X) + ", " + Numbers.Format(target.Y) + ", " + Numbers.Format(target.Z) + ")");
    }

    public void ClearMarker()
    {
        if (!MarkerActive) return;
        MarkerActive = false;
        RemoveMarkerObject();
        MarkerKind = -1;
    }

    void RemoveMarkerObject()
    {
        if (Marker is null) return;
        if (MarkerKind >= FirstPresetKind) Marker.SetActive(false);
        else if (!Marker.IsDestroyed) Marker.Destroy();
        Marker = null;
    }

    // ---- Universal action button and clan notice ----------------------------------------------------

    public void ShowUnibutton(int imageId, string text, string color)
    {
        if (!UnibuttonShown)
        {
            UnibuttonShown = true;
            Unibutton?.SetActive(true);
            Log.Info("Unibutton - Visible!");
        }
        if (imageId == UnibuttonImageId && text == UnibuttonText && color == UnibuttonColor) return;
        Log.Info("Unibutton - Update!");
        if (UnibuttonIcon is not null && sprites.Picture(imageId) is { } sprite) UnibuttonIcon.Sprite = sprite;
        if (UnibuttonLabel is not null)
        {
            UnibuttonLabel.SetText(text);
            // Only a six- or eight-digit (or three-digit) colour reads; anything else keeps the caption's colour.
            if (Color.TryParseHex("#" + color, out var c)) UnibuttonLabel.Color = c;
        }
        UnibuttonImageId = imageId;
        UnibuttonText = text;
        UnibuttonColor = color;
    }

    public void HideUnibutton()
    {
        if (!UnibuttonShown) return;
        UnibuttonShown = false;
        Unibutton?.SetActive(false);
        Log.Info("Unibutton - Hide.");
    }

    public void SetClanNoticeMarker(bool shown)
    {
        if (shown == ClanNoticeShown) return;
        ClanNoticeShown = shown;
        ClanNoticeMarker?.SetActive(shown);
        Log.Info("clanNoticeMarker = " + (shown ? "True" : "False"));
    }
}

/// <summary>On the chat's text: a tap on a name (a link of the server's line) makes that player the addressee.</summary>
public sealed class ChatLink : Component, IPointerClickHandler
{
    Text? text;
    ChatController chat = null!;

    /// <summary>Hands the link the chat whose addressee a tapped name becomes.</summary>
    public void Install(ChatController chat) => this.chat = chat;

    protected override void Awake() => text = GetComponent<Text>();

    public void OnPointerClick(PointerEventData e)
    {
        if (text?.FindLink(e.ScreenPosition) is not { } id) return;
        if (chat.AddresseeInput is { } to) to.Text = id;
    }
}
