using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Game.Appearance;
using Kez.Game.Figure;
using Kez.Shared.Realtime;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// Another player's figure ("OtheruserControl"). Its networked player writes the latest values into it every
/// frame; once a physics step it glides the figure towards the reported place at a pace that matches its
/// walking animation, snaps it when it falls too far behind, turns it, and sits it down while the player
/// flies. Our own networked figure stays invisible and is only put where the server says.
/// </summary>
public sealed class OtherPlayerFigure : Component, IOtherPlayerFigure
{
    public const string Tag = "OtherUser";
    public const string FlightMessage = Kez.Shared.Realtime.FlightMessage.Text;
    public const float CatchUpDistance = 15f, FlightCatchUpDistance = 75f, FlightSpeed = 25f;

    static readonly string[] hitSounds = ["Hit Player 1", "Hit Player 2"];

    Animator? animator;
    IFigureAppearance? appearance;
    OtherPlayersTable players = null!;
    public List<AudioClip> HitPlayer { get; } = new();

    /// <summary>The name label, sex mark ("M" until the first update), and the values of the last update.</summary>
    public string PlayerName { get; set; } = "";
    public string GenderMark { get; set; } = "M";
    public Vector3 TargetPosition { get; set; }
    public float TargetYaw { get; set; }
    public float NetworkSpeed { get; set; }
    public bool NetworkJump { get; set; }
    public int Level { get; set; }
    public int Life { get; set; }
    public int MaxLife { get; set; }
    public int Mana { get; set; }
    public int MaxMana { get; set; }
    public string Sword { get; set; } = "";
    public string Shield { get; set; } = "";
    public string Helmet { get; set; } = "";
    public string Gloves { get; set; } = "";
    public string Armor { get; set; } = "";
    public string Belt { get; set; } = "";

    /// <summary>The action message to act on; cleared once handled (a flight stands until the player lands).</summary>
    public string FigureMessage { get; set; } = "";

    /// <summary>0 until the appearance is set up, then the walking pace the figure keeps near its target.</summary>
    public float WalkThreshold { get; set; }

    /// <summary>The player id this figure shows, once placed.</summary>
    public int UserId { get; set; }

    public bool Mounted { get; private set; }

    /// <summary>The copy of the world's griffin under the figure while it flies.</summary>
    SceneObject? mount;

    /// <summary>The copy of the world's griffin while the figure flies (none otherwise).</summary>
    public SceneObject? Mount => SceneObject.IsAlive(mount) ? mount : null;

    /// <summary>Where the griffin sits: one step behind the figure and 2 below it.</summary>
    public Vector3 MountPoint => Transform.Position - Transform.Forward - new Vector3(0, 2f, 0);

    /// <summary>A figure object with both bodies, a capsule, a voice and this component, tagged "OtherUser".</summary>
    public static OtherPlayerFigure Create(EngineRuntime runtime, OtherPlayersTable players, string name)
    {
        var obj = Figures.Create(runtime, name);
        FigureDressing.AddTo(obj);
        obj.Tag = Tag;
        obj.Layer = Common.SceneLayers.OtherPlayers;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.32f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var voice = obj.AddComponent<AudioSource>();
        voice.Spatial = true;
        var figure = obj.AddComponent<OtherPlayerFigure>();
        figure.players = players;
        var sounds = AudioSystem.Of(runtime);
        foreach (var n in hitSounds)
            if (sounds.TryGetClip(n, out var clip)) figure.HitPlayer.Add(clip);
        return figure;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        appearance = GetComponent<IFigureAppearance>();
    }

    /// <summary>The body of the sex mark with the downloaded weapons and shields in its hands' holders; then the walking pace.</summary>
    public void SetupAppearance()
    {
        if (appearance is not null) appearance.Setup(GenderMark, players.Models?.Weapons, players.Models?.Shields);
        else Figures.ShowBody(SceneObject, GenderMark == "M" ? BodyType.Male : BodyType.Female);
        WalkThreshold = 2f;
    }

    public void Place(int userId, string genderMark)
    {
        GenderMark = genderMark;
        UserId = userId;
        SetupAppearance();
    }

    public void ShowDefeated(Vector3 place)
    {
        TargetPosition = place;
        Life = 0;
    }

    /// <summary>Takes the values of the networked player's last state and move (every frame).</summary>
    public void CopyFrom(PlayerSyncState s, in MoveArgs move)
    {
        PlayerName = s.Name.Value;
        GenderMark = s.Stat.Value;
        TargetPosition = move.Position;
        TargetYaw = move.RotationY;
        NetworkSpeed = move.Speed;
        NetworkJump = move.Jump;
        Level = s.Level;
        Life = s.LifeNow;
        MaxLife = s.LifeFull;
        Mana = s.ManaNow;
        MaxMana = s.ManaFull;
        Sword = s.Sword.Value;
        Shield = s.Shield.Value;
        Helmet = s.Helmet.Value;
        Gloves = s.Gloves.Value;
        Armor = s.Armor.Value;
        Belt = s.Belt.Value;
    }

    protected override void FixedUpdate() => Playback(Time.FixedDeltaTime);

    /// <summary>One physics step of playback.</summary>
    public void Playback(float dt)
    {
        // Our own networked figure: put where the server says, nothing more.
        if (UserId != 0 && UserId == players.LocalId)
        {
            Transform.Position = TargetPosition;
            Transform.EulerAngles = new Vector3(0, TargetYaw, 0);
            return;
        }

        var position = Transform.Position;
        float d = Vector3.Distance(position, TargetPosition);
        float s = NetworkSpeed;
        if (d < 5 && s < WalkThreshold) s = WalkThreshold;
        if (d < 1) s = WalkThreshold;
        if (d < 0.3f) s = 0;
        NetworkSpeed = s;

        animator?.SetFloat("Speed", s, 0.1f, dt);
        animator?.SetBool("Jump", NetworkJump);
        Transform.EulerAngles = new Vector3(0, TargetYaw, 0);

        bool flying = FigureMessage == FlightMessage;
        if (NetworkJump) position = Vector3.Lerp(position, TargetPosition, Math.Clamp(dt, 0, 1));
        else position = MathX.MoveTowards(position, TargetPosition, (flying ? FlightSpeed : s + 0.5f) * dt);
        if (d > (flying ? FlightCatchUpDistance : CatchUpDistance)) position = TargetPosition;
        Transform.Position = position;

        // Only a slot whose name changed is touched.
        appearance?.ApplyNetworkModels(Sword, Shield, Helmet, Gloves, Armor, Belt);

        if (flying)
        {
            if (!Mounted)
            {
                animator?.SetTrigger("StartSit");
                Mounted = true;
                if (players.World.GriffTemplate is { } template && SceneObject.IsAlive(template))
                {
                    mount = Runtime.Instantiate(template, SceneObject);
                    mount.Transform.LocalRotation = Quaternion.Identity;
                    if (!mount.ActiveSelf) mount.SetActive(true);
                }
            }
            // The griffin stays under the rider, a step behind and below, as the figure moves and turns.
            if (SceneObject.IsAlive(mount)) mount!.Transform.Position = MountPoint;
            return;
        }
        if (Mounted)
        {
            animator?.SetTrigger("EndSit");
            Mounted = false;
            if (SceneObject.IsAlive(mount)) mount!.Destroy();
            mount = null;
        }
    }

    /// <summary>The effect of each skill a "skill:" message names.</summary>
    public static readonly IReadOnlyDictionary<string, string> SkillEffects = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["skill_heal_1"] = "heal_LV1",
        ["skill_heal_2"] = "heal_LV2",
        ["skill_heal_3"] = "heal_LV3",
        ["skill_heal_4"] = "heal_LV3",
        ["skill_fist_1"] = "powerUpA",
        ["skill_fist_2"] = "powerUpA",
        ["skill_fist_3"] = "powerUpB",
        ["skill_fist_4"] = "powerUpB",
        ["skill_shield_1"] = "powerUpC",
        ["skill_shield_2"] = "powerUpC",
        ["skill_shield_3"] = "powerUpC",
        ["skill_shield_4"] = "powerUpC",
    };

    /// <summary>The effect the last "skill:" message chose, and where it stands (1.5 above the figure).</summary>
    public string LastEffect { get; private set; } = "";
    public Vector3 LastEffectPoint { get; private set; }

    /// <summary>
    /// A new action message, handed over once per value the server sent (never again for a repeat of the
    /// same state). A skill acts here, once; a flight stands in <see cref="FigureMessage"/> for the playback.
    /// The messages of other features (the duels' "startpvp:" and "pvp:") go to the handler their feature
    /// registered in <see cref="FigureMessageRoutes"/>, and other texts do nothing.
    /// </summary>
    public void ReceiveMessage(string message)
    {
        FigureMessage = message;
        if (message.Length > 0 && players.Messages.Dispatch(this, message))
        {
            FigureMessage = "";
            return;
        }
        if (!SkillMessage.TryParse(message, out var skill)) return;
        if (SkillEffects.TryGetValue(skill.Skill, out var effect))
        {
            LastEffect = effect;
            LastEffectPoint = Transform.Position + new Vector3(0, 1.5f, 0);
            players.Effects.SpawnParticle(effect, LastEffectPoint, Transform);
        }
        FigureMessage = "";
    }

    /// <summary>The hit reaction: a hit sound, and while the player is alive the hit animation.</summary>
    public void PlayHit()
    {
        if (HitPlayer.Count > 0)
        {
            int i = Runtime.Random.Range(0, HitPlayer.Count);
            GetComponent<AudioSource>()?.PlayOnce(HitPlayer[i]);
            (HitPlayer[i], HitPlayer[0]) = (HitPlayer[0], HitPlayer[i]);
        }
        if (Life <= 0) return;
        animator?.SetTrigger("HitEnd");
        animator?.SetFloat("Hit", ChooseHitAnimation());
    }

    /// <summary>1 to 3, or 4 to 5 one time in five.</summary>
    float ChooseHitAnimation() => Runtime.Random.Range(0, 5) == 0 ? Runtime.Random.Range(4, 6) : Runtime.Random.Range(1, 4);
}
