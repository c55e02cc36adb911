using Kez.Engine;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// The other players of the world ("otherusers" and the root "otherusers_in_world"): their records by user id
/// and the root whose children are their figures, each named by its user id in decimal. The networked players
/// fill both; the web API's combat and the target panel read them. The runtime's service while the world
/// scene lives.
/// </summary>
public sealed class OtherPlayersTable : Component, IOtherPlayers
{
    public const string RootName = "OtherUsers";

    readonly Dictionary<int, OtherPlayerRecord> records = new();

    public IReadOnlyDictionary<int, OtherPlayerRecord> Records => records;

    /// <summary>The root of the other players' figures (this component's object).</summary>
    public SceneObject Root => SceneObject;

    protected override void Awake() => Runtime.SetService(this);
    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IOtherPlayers>(this);
    }

    /// <summary>Keeps the record under its id, replacing any earlier one.</summary>
    public void Store(OtherPlayerRecord record) => records[record.Id] = record;

    public bool TryGet(int id, out OtherPlayerRecord record) => records.TryGetValue(id, out record!);

    /// <summary>The hit reaction of every figure under the root named by this player id.</summary>
    public void RefreshOtherUserById(int id)
    {
        for (int i = 0; i < Root.ChildCount; i++)
        {
            var child = Root.GetChild(i);
            if (Numbers.TryParseInt(child.Name, out var n) && n == id) child.GetComponent<OtherPlayerFigure>()?.RefreshAndEndHit();
        }
    }

    public static OtherPlayersTable AddTo(EngineRuntime runtime) =>
        runtime.FindFirst<OtherPlayersTable>() ?? runtime.CreateObject(RootName).AddComponent<OtherPlayersTable>();
}
