using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Inventory;
using Kez.Game.Monsters;
using Kez.Game.OtherPlayers;
using Kez.Game.World;

namespace Kez.Game.FollowCamera;

/// <summary>
/// The floating names over the world: the first three world items within 8 of the figure (with their stack
/// count), the first five other players within 10 and the first five shared monsters within 30 (level and
/// life), each label kept over its object's screen point. Texts are rebuilt only when what they show changes.
/// </summary>
public sealed class NameLabels : Component
{
    public const float ItemRange = 8f, PlayerRange = 10f, MonsterRange = 30f;

    /// <summary>Labels of world items, other players and monsters (set in the scene).</summary>
    public Text[] ItemLabels { get; set; } = [];
    public Text[] PlayerLabels { get; set; } = [];
    public Text[] MonsterLabels { get; set; } = [];

    /// <summary>The local figure.</summary>
    public SceneObject? Player { get; set; }

    // What each label last showed, so its text is made again only when that changes.
    readonly LabelKey[] itemKeys = new LabelKey[3], playerKeys = new LabelKey[5], monsterKeys = new LabelKey[5];

    record struct LabelKey(int Id, int A, int B, int C, string? Text);

    /// <summary>Where the labels go when none were set: the interface canvas, taken when the labels start.</summary>
    public Func<SceneObject?>? CanvasSource { get; set; }

    Canvas? canvas;
    ICharacter character = null!;

    /// <summary>The character whose own figure is never labelled; the camera's installer hands it in.</summary>
    public void Install(ICharacter character) => this.character = character;

    int ownId = int.MinValue;
    string ownName = "";

    protected override void Start()
    {
        if (ItemLabels.Length == 0 && CanvasSource?.Invoke() is { } parent) BuildLabels(parent);
        canvas = ItemLabels.Length > 0 ? ItemLabels[0].SceneObject.GetComponentInParent<Canvas>() : null;
    }

    /// <summary>Makes the thirteen labels under a canvas layer, placed from its bottom left corner.</summary>
    public void BuildLabels(SceneObject parent)
    {
        var layer = parent.CreateChild("WorldLabels");
        var rt = layer.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        ItemLabels = Labels(layer, "world_text_", 3, 14, new Color(1f, 0.92f, 0.6f));
        PlayerLabels = Labels(layer, "world_usertext_", 5, 14, new Color(0.75f, 0.9f, 1f));
        MonsterLabels = Labels(layer, "world_monstertext_", 5, 10, new Color(1f, 0.55f, 0.45f));
    }

    static Text[] Labels(SceneObject layer, string prefix, int count, float size, Color colour)
    {
        var labels = new Text[count];
        for (var i = 0; i < count; i++)
        {
            var t = UiFactory.Label(layer, prefix + Numbers.Format(i + 1), "", new Vector2(260, 24), fontSize: size, color: colour);
            var r = t.RectTransform;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0.5f);
            t.Alignment = TextAnchor.MiddleCenter;
            t.RaycastTarget = false;
            t.SceneObject.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.8f);
            labels[i] = t;
        }
        return labels;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main(Runtime);
        var world = Runtime.GetService<WorldObjects>();
        if (cam is null || world is null || !SceneObject.IsAlive(Player)) return;
        var at = Player!.Transform.Position;
        var scale = canvas?.ScaleFactor ?? 1f;
        ShowItems(world, cam, at, scale);
        ShowPlayers(world, cam, at, scale);
        ShowMonsters(world, cam, at, scale);
    }

    void ShowItems(WorldObjects world, Camera cam, Vector3 at, float scale)
    {
        var n = 0;
        foreach (var (id, item) in world.Items)
        {
            if (n >= ItemLabels.Length) break;
            var point = item.Position + new Vector3(0, 0.2f, 0);
            if (Vector3.Distance(point, at) >= ItemRange) continue;
            var key = new LabelKey(id, item.Stack, 0, 0, item.Name);
            if (itemKeys[n] != key)
            {
                itemKeys[n] = key;
                ItemLabels[n].Value = ItemText(item.Name, item.Stack);
            }
            Place(ItemLabels[n], cam, point, scale);
            n++;
        }
        for (var i = n; i < ItemLabels.Length; i++) Clear(ItemLabels[i], ref itemKeys[i]);
    }

    /// <summary>An item's label: its name, with " [x" count "]" when it is a stack of more than one.</summary>
    public static string ItemText(string name, int stack) => stack > 1 ? name + " [x" + Numbers.Format(stack) + "]" : name;

    void ShowPlayers(WorldObjects world, Camera cam, Vector3 at, float scale)
    {
        var n = 0;
        var root = world.OtherPlayersRoot;
        var own = character.Record.TerritoryId;
        if (own != ownId)
        {
            ownId = own;
            ownName = Numbers.Format(own);
        }
        if (root is not null)
            for (var i = 0; i < root.ChildCount && n < PlayerLabels.Length; i++)
            {
                var child = root.GetChild(i);
                if (!child.ActiveSelf || child.Name == ownName) continue;
                var point = child.Transform.Position + new Vector3(0, 2f, 0);
                var d = Vector3.Distance(point, at);
                if (d >= PlayerRange) continue;
                var name = child.GetComponent<OtherPlayerFigure>()?.PlayerName ?? "";
                if (!ReferenceEquals(playerKeys[n].Text, name))
                {
                    playerKeys[n] = new LabelKey(0, 0, 0, 0, name);
                    PlayerLabels[n].Value = name;
                }
                PlayerLabels[n].FontSize = PlayerFontSize(d);
                Place(PlayerLabels[n], cam, point, scale);
                n++;
            }
        for (var i = n; i < PlayerLabels.Length; i++) Clear(PlayerLabels[i], ref playerKeys[i]);
    }

    /// <summary>15 less half the distance (halves to even), kept within 8..14.</summary>
    public static int PlayerFontSize(float distance) => Math.Clamp(15 - (int)MathF.Round(distance * 0.5f, MidpointRounding.ToEven), 8, 14);

    /// <summary>10 less a quarter of the distance (halves to even), kept within 6..10.</summary>
    public static int MonsterFontSize(float distance) => Math.Clamp(10 - (int)MathF.Round(distance * 0.25f, MidpointRounding.ToEven), 6, 10);

    void ShowMonsters(WorldObjects world, Camera cam, Vector3 at, float scale)
    {
        var n = 0;
        var root = world.MonstersRoot;
        if (root is not null)
            for (var i = 0; i < root.ChildCount && n < MonsterLabels.Length; i++)
            {
                var child = root.GetChild(i);
                if (!int.TryParse(child.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
                    || !world.Monsters.TryGetValue(id, out var m) || !m.IsShared || !child.ActiveSelf) continue;
                var point = child.Transform.Position + new Vector3(0, 2f, 0);
                var d = Vector3.Distance(point, at);
                if (d >= MonsterRange) continue;
                var key = new LabelKey(id, m.Level, m.Life, m.MaxLife, null);
                if (monsterKeys[n] != key)
                {
                    monsterKeys[n] = key;
                    MonsterLabels[n].Value = MonsterText(m);
                }
                MonsterLabels[n].FontSize = MonsterFontSize(d);
                Place(MonsterLabels[n], cam, point, scale);
                n++;
            }
        for (var i = n; i < MonsterLabels.Length; i++) Clear(MonsterLabels[i], ref monsterKeys[i]);
    }

    /// <summary>"★ " level " [" life "/" full life "]".</summary>
    public static string MonsterText(MonsterRecord m) =>
        "★ " + Numbers.Format(m.Level) + " [" + Numbers.Format(m.Life) + "/" + Numbers.Format(m.MaxLife) + "]";

    static void Clear(Text label, ref LabelKey key)
    {
        if (key == default) return;
        key = default;
        label.Value = "";
    }

    /// <summary>Somewhere off the screen: where a label waits while its point is behind the camera.</summary>
    static readonly Vector2 offScreen = new(-100000f, -100000f);

    /// <summary>Puts the label over the world point; it moves only when it is more than a pixel off.</summary>
    static void Place(Text label, Camera cam, Vector3 world, float scale)
    {
        var screen = cam.WorldToScreenPoint(world);
        var rt = label.RectTransform;
        // Behind the camera the projection would mirror the point onto the screen.
        var goal = screen.Z > 0 ? new Vector2(screen.X, cam.PixelSize.Y - screen.Y) / MathF.Max(scale, 1e-3f) : offScreen;
        if (Vector2.Distance(rt.AnchoredPosition, goal) > 1f) rt.AnchoredPosition = goal;
    }
}
