using Kez.Engine;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.World;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// The other players of the world ("otherusers" and the root "otherusers_in_world"), and the one owner of
/// their records: by user id, with the root whose children are their figures, each named by its user id in
/// decimal. The networked players store what the server sends; a duel strike's reply sets the opponent's life;
/// each change is told. It makes the figures, hands them what they act on, and routes their action messages
/// to the feature that owns each kind. A service of the world scene.
/// </summary>
public sealed class OtherPlayersTable : Component, IOtherPlayers
{
    public const string RootName = "OtherUsers";

    readonly Dictionary<int, OtherPlayerRecord> records = new();

    ICharacter character = null!;

    public IReadOnlyDictionary<int, OtherPlayerRecord> Records => records;

    /// <summary>The root of the other players' figures (this component's object).</summary>
    public SceneObject Root => SceneObject;

    /// <summary>Who acts on the figures' action messages, by prefix.</summary>
    public FigureMessageRoutes Messages { get; } = new();

    /// <summary>What the figures use: the downloaded weapon and shield models, the griffin template, the effects.</summary>
    public IEquipmentModels? Models { get; private set; }
    public IWorldRoots World { get; private set; } = null!;
    public IWorldEffects Effects { get; private set; } = null!;

    /// <summary>The local player's id (0 until the character is loaded): his own networked figure stays hidden.</summary>
    public int LocalId => character.Record.TerritoryId;

    /// <summary>A player whose figure plays a duel defeat: the network leaves it alone meanwhile (0: none).</summary>
    public int HeldPlayerId { get; private set; }

    /// <summary>A record was stored, or a reply changed one.</summary>
    public event Action<OtherPlayerRecord>? Changed;

    public void Install(ICharacter localCharacter, IEquipmentModels? models, IWorldRoots world, IWorldEffects effects)
    {
        character = localCharacter;
        Models = models;
        World = world;
        Effects = effects;
    }

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IOtherPlayers>(this);
    }

    /// <summary>Keeps the record under its id, replacing any earlier one.</summary>
    public void Store(OtherPlayerRecord record)
    {
        records[record.Id] = record;
        Changed?.Invoke(record);
    }

    public bool TryGet(int id, out OtherPlayerRecord record) => records.TryGetValue(id, out record!);

    /// <summary>A player's life as a reply gives it, kept within 0 and the full life; false when the player is not here.</summary>
    public bool SetLife(int id, int life)
    {
        if (!records.TryGetValue(id, out var r)) return false;
        r.Life = r.MaxLife > 0 ? Math.Clamp(life, 0, r.MaxLife) : Math.Max(0, life);
        Changed?.Invoke(r);
        return true;
    }

    public void Hold(int id) => HeldPlayerId = id;

    public void Release() => HeldPlayerId = 0;

    /// <summary>A new figure for a player the server announced, not yet placed.</summary>
    public OtherPlayerFigure CreateFigure(string name) => OtherPlayerFigure.Create(Runtime, this, name);

    IOtherPlayerFigure IOtherPlayers.CreateFigure(string name) => CreateFigure(name);

    /// <summary>The figure under the root named by this player id, if one is shown.</summary>
    public IOtherPlayerFigure? FigureOf(int id)
    {
        for (int i = 0; i < Root.ChildCount; i++)
        {
            var child = Root.GetChild(i);
            if (Numbers.TryParseInt(child.Name, out var n) && n == id && child.GetComponent<IOtherPlayerFigure>() is { } f) return f;
        }
        return null;
    }

    /// <summary>The hit reaction of every figure under the root named by this player id.</summary>
    public void PlayHitOf(int id)
    {
        for (int i = 0; i < Root.ChildCount; i++)
        {
            var child = Root.GetChild(i);
            if (Numbers.TryParseInt(child.Name, out var n) && n == id) child.GetComponent<OtherPlayerFigure>()?.PlayHit();
        }
    }

    public static OtherPlayersTable AddTo(EngineRuntime runtime) =>
        runtime.FindFirst<OtherPlayersTable>() ?? runtime.CreateObject(RootName).AddComponent<OtherPlayersTable>();
}
