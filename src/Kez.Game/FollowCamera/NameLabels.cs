using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;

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
    readonly NamedThing[] itemKeys = new NamedThing[3], playerKeys = new NamedThing[5], monsterKeys = new NamedThing[5];
    readonly NamedThing[] found = new NamedThing[5];

    /// <summary>Where the labels go when none were set: the interface canvas, taken when the labels start.</summary>
    public Func<SceneObject?>? CanvasSource { get; set; }

    Canvas? canvas;
    INamedThings items = NoThings.Instance, players = NoThings.Instance, monsters = NoThings.Instance;

    /// <summary>The things of each kind to name, from the features that own them; the labels' installer hands them in.</summary>
    public void Install(IGroundItemNames items, IPlayerNames players, IMonsterNames monsters)
    {
        this.items = items;
        this.players = players;
        this.monsters = monsters;
    }

    sealed class NoThings : INamedThings
    {
        public static readonly NoThings Instance = new();
        public int Near(Vector3 at, float range, Span<NamedThing> into) => 0;
        public string LabelOf(in NamedThing thing) => "";
    }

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
        if (cam is null || !SceneObject.IsAlive(Player)) return;
        var at = Player!.Transform.Position;
        var scale = canvas?.ScaleFactor ?? 1f;
        Show(items, ItemRange, ItemLabels, itemKeys, cam, at, scale, FontBy.None);
        Show(players, PlayerRange, PlayerLabels, playerKeys, cam, at, scale, FontBy.Player);
        Show(monsters, MonsterRange, MonsterLabels, monsterKeys, cam, at, scale, FontBy.Monster);
    }

    enum FontBy { None, Player, Monster }

    void Show(INamedThings source, float range, Text[] labels, NamedThing[] keys, Camera cam, Vector3 at, float scale, FontBy font)
    {
        var n = source.Near(at, range, found.AsSpan(0, Math.Min(labels.Length, found.Length)));
        for (var i = 0; i < n; i++)
        {
            var thing = found[i];
            if (!keys[i].SameShown(thing))
            {
                keys[i] = thing;
                labels[i].Value = source.LabelOf(thing);
            }
            if (font == FontBy.Player) labels[i].FontSize = PlayerFontSize(Vector3.Distance(thing.Point, at));
            else if (font == FontBy.Monster) labels[i].FontSize = MonsterFontSize(Vector3.Distance(thing.Point, at));
            Place(labels[i], cam, thing.Point, scale);
        }
        for (var i = n; i < labels.Length; i++) Clear(labels[i], ref keys[i]);
    }

    /// <summary>An item's label: its name, with " [x" count "]" when it is a stack of more than one.</summary>
    public static string ItemText(string name, int stack) => NameTexts.ItemText(name, stack);

    /// <summary>15 less half the distance (halves to even), kept within 8..14.</summary>
    public static int PlayerFontSize(float distance) => Math.Clamp(15 - (int)MathF.Round(distance * 0.5f, MidpointRounding.ToEven), 8, 14);

    /// <summary>10 less a quarter of the distance (halves to even), kept within 6..10.</summary>
    public static int MonsterFontSize(float distance) => Math.Clamp(10 - (int)MathF.Round(distance * 0.25f, MidpointRounding.ToEven), 6, 10);

    /// <summary>"★ " level " [" life "/" full life "]".</summary>
    public static string MonsterText(int level, int life, int maxLife) => NameTexts.MonsterText(level, life, maxLife);

    static void Clear(Text label, ref NamedThing key)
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

/// <summary>
/// One thing a floating name shows: what it shows (the label's text is made again only when this changes:
/// an id, three numbers and a name), and the world point the label floats over.
/// </summary>
public readonly record struct NamedThing(int Id, int A, int B, int C, string? Name, Vector3 Point)
{
    /// <summary>Whether a label made for this thing shows the other as well (the point may move).</summary>
    public bool SameShown(in NamedThing other) =>
        Id == other.Id && A == other.A && B == other.B && C == other.C && ReferenceEquals(Name, other.Name);
}

/// <summary>The things of one kind the floating names show, offered by the feature that owns them.</summary>
public interface INamedThings
{
    /// <summary>Writes the things whose points lie within range of the figure, in the owner's order, up to the span's length; returns how many.</summary>
    int Near(Vector3 at, float range, Span<NamedThing> into);

    /// <summary>The label of a thing, made only when what it shows changed.</summary>
    string LabelOf(in NamedThing thing);
}

/// <summary>The items lying in the world (the world offers them).</summary>
public interface IGroundItemNames : INamedThings;

/// <summary>The other players' figures, never the player's own (the other players offer them).</summary>
public interface IPlayerNames : INamedThings;

/// <summary>The shared monsters (the world offers them).</summary>
public interface IMonsterNames : INamedThings;

/// <summary>The texts of the floating names, for the features that offer the things they name.</summary>
public static class NameTexts
{
    /// <summary>An item's label: its name, with " [x" count "]" when it is a stack of more than one.</summary>
    public static string ItemText(string name, int stack) => stack > 1 ? name + " [x" + Numbers.Format(stack) + "]" : name;

    /// <summary>"★ " level " [" life "/" full life "]".</summary>
    public static string MonsterText(int level, int life, int maxLife) =>
        "★ " + Numbers.Format(level) + " [" + Numbers.Format(life) + "/" + Numbers.Format(maxLife) + "]";
}
