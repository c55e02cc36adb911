/*
 * Tests what an attack press or click does to the figure, depending on what stands before it and
 * what it wears. The constructor builds the floor, the world's records, the interface and the
 * figure, then equips a sword and a shield. A test places a Target whose tag selects the kind of
 * action and whose name is its id, calls Attack, and checks the strikes sent, the lock, the
 * animator's counters and the settings. Animation callbacks such as Chop are called by hand, so
 * their effects can be checked stroke by stroke.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Tests;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.Player;
using Kez.Game.Tests.Appearance;
using Kez.Game.Tests.Character;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Tests.Player;

/// <summary>The local figure with its appearance and actions on a floor, facing +Z, stepped frame by frame.</summary>
public class PlayerActionsTests : EngineTest
{
    const float Dt = 1f / 60f;
    readonly SceneObject figure;
    readonly PlayerActions actions;
    readonly PlayerAppearance appearance;
    readonly LocalPlayer player;
    readonly MovementController movement;
    readonly Animator animator;
    readonly StatusPanel status;
    readonly WorldObjects world;
    readonly MenuController menu;
    /// <summary>
    /// Shared with the appearance through TakeWornItemsFrom: changing this object is how a test
    /// changes the equipment.
    /// </summary>
    readonly WornItems worn = new();
    /// <summary>
    /// Holds only strikes that OnLiveMonsters let through, so an empty list does not mean that no
    /// blow was struck.
    /// </summary>
    readonly List<Strike> struck = new();

    public PlayerActionsTests()
    {
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the figure is
        // built.
        var floor = Rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        world = Rt.CreateObject("World").AddComponent<WorldObjects>();
        world.ItemsRoot = Rt.CreateObject("items_in_world");
        // Assembling the interface without an endpoint logs this error, so it is announced
        // beforehand.
        ExpectError("no web API endpoint is configured");
        Kez.Game.Scenes.WorldScene.AssembleOnly(Rt, Kez.Game.Scenes.WorldScene.Interface);
        menu = Rt.GetService<MenuController>()!;

        figure = LocalFigure.Build(Rt, Vector3.Zero);
        status = CharacterParts.AddTo(figure);
        // A figure with no life does not attack, so life is set before the first frame.
        status.Record.Life = 100;
        FigureAppearance.AddTo(figure);
        appearance = figure.AddComponent<PlayerAppearance>();
        appearance.TakeWornItemsFrom(worn);
        actions = figure.AddComponent<PlayerActions>();
        actions.Install(figure.GetComponent<LocalPlayer>()!, figure.GetComponent<MovementController>()!, status.Character, appearance, menu, menu.Hud());
        actions.GroundItemsRoot = world.ItemsRoot;
        // Wraps the callback in a filter that looks the target up in the world's monster records.
        actions.MonsterStruck = Kez.Game.Monsters.MonstersInstaller.OnLiveMonsters(world, s => struck.Add(s));
        player = figure.GetComponent<LocalPlayer>()!;
        movement = figure.GetComponent<MovementController>()!;
        animator = figure.GetComponent<Animator>()!;
        // Wear reaches into appearance.Figure, so a few frames run before it is called.
        Host.StepFrames(3, Dt);
        Wear("oruzhie", "sword_1");
        Wear("shchit", "shield_1");
    }

    /// <summary>
    /// Adds a child with the model's name under both hands, then lets the appearance show the right
    /// one. Models of earlier calls stay as children, so tests look at ShownModels and not at the
    /// children.
    /// </summary>
    void Wear(string slot, string model)
    {
        worn.Worn[slot] = model;
        appearance.Figure!.Sword!.CreateChild(model);
        appearance.Figure!.Shield!.CreateChild(model);
        appearance.ApplyEquipmentModels(slot, true);
    }

    /// <summary>
    /// The box is 0.4 deep, so at z = 1.2 its front is 1.0 from the figure. The name must be a
    /// whole number, as it is read as the target's id.
    /// </summary>
    SceneObject Target(string tag, string name, float z = 1.2f)
    {
        var o = Rt.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 1f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 2f, 0.4f);
        return o;
    }

    /// <summary>
    /// Creates only the record; Target adds the body, and the two belong together when the name
    /// equals the id.
    /// </summary>
    void Monster(int id, int life) => world.Monsters[id] = new MonsterRecord { Id = id, Life = life, MaxLife = 100 };

    /// <summary>
    /// The press is only noted; the step carries it out.
    /// </summary>
    void Attack()
    {
        actions.PressAttackButton();
        Host.Step(Dt);
    }

    /// <summary>
    /// The end of the lock still counts as locked.
    /// </summary>
    bool Locked => Host.Clock.Time <= player.ActionLockedUntil;

    [Fact]
    public void A_strike_on_a_live_monster_is_sent_and_locks_the_figure_for_a_second()
    {
        Monster(5, 40);
        Target("EnemySingle", "5");
        Attack();
        var s = Assert.Single(struck);
        Assert.Equal((5, false), (s.TargetId, s.Shared));
        Assert.InRange(s.Animation, 1, 3);            // a sword swings one of the first three
        Assert.True(Locked);

        // Locked: a second attack does nothing and the figure stands although forward is held.
        Host.Input.SetKey(Key.W, true);
        // This frame and the next half second lie within the one-second lock. The further 0.6
        // brings the total to about 1.12 seconds, so the held key moves the figure again.
        Attack();
        Host.StepSeconds(0.5f, Dt);
        Assert.Single(struck);
        Assert.InRange(figure.Transform.Position.Z, -0.01f, 0.01f);
        Host.StepSeconds(0.6f, Dt);
        Assert.False(Locked);
        Assert.True(figure.Transform.Position.Z > 0.05f);
    }

    [Fact]
    public void A_dead_or_unknown_monster_gets_the_strike_but_no_request()
    {
        // Life 0 makes the record dead. The swing and its lock still happen, and only the request
        // is dropped.
        Monster(6, 0);
        Target("Enemy", "6");
        Attack();
        Assert.Empty(struck);
        Assert.True(Locked);
    }

    [Fact]
    public void Another_player_outside_a_duel_blocks_the_attack()
    {
        // InDuel is not set yet, so the press has no effect at all, not even a lock. Once it
        // returns true, the strike goes to OpponentStruck and not to the monsters' callback.
        Target("OtherUser", "42");
        Attack();
        Assert.False(Locked);
        var opponents = new List<Strike>();
        actions.InDuel = () => true;
        actions.OpponentStruck = s => opponents.Add(s);
        Attack();
        Assert.Equal(42, Assert.Single(opponents).TargetId);
    }

    [Fact]
    public void Ore_in_front_of_a_monster_is_mined_with_a_pickaxe_and_the_shield_returns_at_the_third_stroke()
    {
        Monster(5, 40);
        // The ore's front is at 0.8 and the monster's at 1.6, so the ore is met first and the
        // monster gets no strike.
        Target("EnemySingle", "5", z: 1.8f);
        Target("Ore", "17", z: 1.0f);
        Wear("oruzhie", "Pickaxe_1");
        Attack();
        Assert.Empty(struck);
        // Chop holds the strokes left: each call of movement.Chop takes one off, 3, 2, 1, 0, and
        // the last one ends the mining.
        Assert.Equal(3, animator.GetInteger("Chop"));
        Assert.Equal(17, Rt.Settings.GetInt("mining_cur_ore_id"));
        Assert.Empty(FigureAppearance.ShownModels(appearance.Figure!.Shield));
        // The shield's name is kept in the settings while it is put away, so it can be shown again
        // at the end.
        Assert.Equal("shield_1", Rt.Settings.GetString("LastLogin_shield"));

        movement.Chop();
        movement.Chop();
        Assert.Empty(FigureAppearance.ShownModels(appearance.Figure!.Shield));
        movement.Chop();
        Assert.Equal(["shield_1"], FigureAppearance.ShownModels(appearance.Figure!.Shield));
        Assert.Equal(0, animator.GetInteger("Chop"));
        // The ore's id is needed only while mining and is removed with the last stroke.
        Assert.False(Rt.Settings.HasKey("mining_cur_ore_id"));
    }

    [Fact]
    public void Without_a_pickaxe_the_hint_shows_once()
    {
        // The figure holds sword_1 from the constructor, which cannot mine.
        Target("Ore", "17");
        Attack();
        Assert.True(menu.PopupPanel!.ActiveSelf);
        Assert.Equal(1, Rt.Settings.GetInt("read_message_pickaxe"));
        // Hidden by hand, so a second hint would be noticed; the flag in the settings holds it
        // back.
        menu.PopupPanel.SetActive(false);
        Attack();
        Assert.False(menu.PopupPanel.ActiveSelf);
        Assert.Equal(0, animator.GetInteger("Chop"));
    }

    [Fact]
    public void Gathering_puts_weapon_and_shield_away_until_it_ends()
    {
        Target("Plant", "9");
        Attack();
        Assert.Equal(1, animator.GetInteger("GatherHerbal"));
        Assert.Equal(9, Rt.Settings.GetInt("herbal_cur_plant_id"));
        Assert.Empty(FigureAppearance.ShownModels(appearance.Figure!.Sword));
        Assert.Empty(FigureAppearance.ShownModels(appearance.Figure!.Shield));
        // The end of the gathering brings both models back from what is worn and sets the counter
        // to 0.
        movement.GatherHerbal();
        Assert.Equal(["sword_1"], FigureAppearance.ShownModels(appearance.Figure!.Sword));
        Assert.Equal(["shield_1"], FigureAppearance.ShownModels(appearance.Figure!.Shield));
        Assert.Equal(0, animator.GetInteger("GatherHerbal"));
    }

    [Fact]
    public void Running_or_dead_figures_do_not_attack_and_the_button_waits_for_the_revival()
    {
        Monster(5, 40);
        Target("EnemySingle", "5");
        status.Record.Life = 0;
        // Changing the record is not enough here: UpdateLifeState passes the change on to the
        // figure.
        status.UpdateLifeState();
        actions.PressAttackButton();
        Host.Step(Dt);
        Assert.Empty(struck);
        status.Record.Life = 100;
        status.UpdateLifeState();
        // No second press is made: the one from before the revival is still waiting and is used
        // now.
        Host.Step(Dt);
        Assert.Single(struck);
    }

    [Fact]
    public void A_click_on_the_interface_is_not_a_strike()
    {
        Monster(5, 40);
        Target("EnemySingle", "5");
        var canvas = Kez.Engine.UI.Canvas.Create(Rt, "Hud");
        // Anchors from zero to one with no extra size stretch the button over the whole canvas, so
        // the mouse position below is on it.
        var button = Kez.Engine.UI.UiFactory.Button(canvas.SceneObject, "Over", "x", Vector2.Zero);
        button.RectTransform.AnchorMin = Vector2.Zero;
        button.RectTransform.AnchorMax = Vector2.One;
        button.RectTransform.SizeDelta = Vector2.Zero;
        Host.Input.SetMousePosition(new Vector2(640, 360));
        // A frame with the mouse in place comes before the tap, and again after the button is
        // hidden, so the tap meets the interface as it then stands.
        Host.Step(Dt);
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step(Dt);
        Assert.Empty(struck);
        button.SceneObject.SetActive(false);
        Host.Step(Dt);
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step(Dt);
        Assert.Single(struck);
    }

    [Fact]
    public void A_hit_while_dead_still_locks_for_half_a_second()
    {
        status.Record.Life = 0;
        // The lock begins when the 0.3 seconds have passed and lasts half a second: free at 0.2,
        // locked at 0.4, free again at 0.9.
        actions.StartTask(actions.GetHitDelay(0.3f));
        Host.StepSeconds(0.2f, Dt);
        Assert.False(Locked);
        Host.StepSeconds(0.2f, Dt);
        Assert.True(Locked);
        Host.StepSeconds(0.5f, Dt);
        Assert.False(Locked);
    }

    /// <summary>
    /// Letter case does not matter, and "mace" wins over "sword" when a name has both. Any other
    /// name, or none, gives variant 5.
    /// </summary>
    [Theory]
    [InlineData("Sword_gold", 1, 3)]
    [InlineData("Mace_Sword", 3, 4)]
    [InlineData("Mace_2", 3, 4)]
    [InlineData("mace_1", 3, 4)]
    [InlineData("sword_1", 1, 3)]
    [InlineData("axe_1", 5, 5)]
    [InlineData(null, 5, 5)]
    public void The_strike_variant_follows_the_weapon(string? model, int min, int max)
    {
        // The fixed seed makes the forty draws repeatable. They check the bounds, not that each
        // variant turns up.
        var random = new SeededRandom(3);
        for (var i = 0; i < 40; i++) Assert.InRange(PlayerActions.ChooseStrikeAnimation(model, random), min, max);
    }

    [Fact]
    public void The_last_world_item_within_reach_is_offered_for_pick_up()
    {
        // Items 11 and 12 are within reach and 13 is not. The later one in the list is offered,
        // although 11 is nearer.
        foreach (var (name, z) in new[] { ("11", 2f), ("12", 3.5f), ("13", 6f) })
            Rt.CreateObject(name, world.ItemsRoot).Transform.Position = new Vector3(0, 0, z);
        Host.StepSeconds(3.1f, Dt);
        Assert.Equal(12, menu.Hud().TakeItemId);
        Assert.True(menu.Hud().Widgets.TakeItemButton!.ActiveSelf);
        // Loops over a copy, so destroying children cannot disturb the loop.
        foreach (var c in world.ItemsRoot!.Children.ToArray()) c.Destroy();
        Host.StepSeconds(0.3f, Dt);
        // Id 0 means that nothing is offered.
        Assert.Equal(0, menu.Hud().TakeItemId);
        Assert.False(menu.Hud().Widgets.TakeItemButton.ActiveSelf);
    }

    [Fact]
    public void Walking_into_a_loose_crate_pushes_it()
    {
        var loose = Rt.CreateObject("Crate");
        // The crate is 0.6 high with its centre at 0.3, so it rests on the floor. It starts at z =
        // 1.2 and must be pushed more than 0.2 to pass.
        loose.Transform.Position = new Vector3(0f, 0.3f, 1.2f);
        loose.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        loose.AddComponent<Rigidbody>().Mass = 2f;
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(1.5f, Dt);
        Assert.True(loose.Transform.Position.Z > 1.4f, $"crate at {loose.Transform.Position}");
    }
}
