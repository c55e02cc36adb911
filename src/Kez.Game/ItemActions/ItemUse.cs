using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Inventory;
using Kez.Game.Movement;
using Kez.Game.Sounds;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.Inventory;

namespace Kez.Game.ItemActions;

/// <summary>
/// Using a potion or food (item button and item menu), using the assigned skill, and picking up a world
/// item. The item button's cooldown guards every use; <see cref="PickUpBusy"/> keeps pick-ups one at a time.
/// Each use runs as a waiting task of the web API client.
/// </summary>
public sealed class ItemUse : IItemUse
{
    public const string UseLevelText = "Вы ещё не достигли требуемого уровня, чтобы использовать зелье.";
    public const string MessageTitle = "Внимание:";

    /// <summary>Which sound and effect each skill shows once accepted.</summary>
    public static readonly IReadOnlyDictionary<string, (string Sound, string Effect)> SkillLooks = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["skill_heal_1"] = ("Skill Heal", "heal_LV1"), ["skill_heal_2"] = ("Skill Heal", "heal_LV2"),
        ["skill_heal_3"] = ("Skill Heal", "heal_LV3"), ["skill_heal_4"] = ("Skill Heal", "heal_LV3"),
        ["skill_fist_1"] = ("Skill Fist", "powerUpA"), ["skill_fist_2"] = ("Skill Fist", "powerUpA"),
        ["skill_fist_3"] = ("Skill Fist", "powerUpB"), ["skill_fist_4"] = ("Skill Fist", "powerUpB"),
        ["skill_shield_1"] = ("Skill Shield", "powerUpC"), ["skill_shield_2"] = ("Skill Shield", "powerUpC"),
        ["skill_shield_3"] = ("Skill Shield", "powerUpC"), ["skill_shield_4"] = ("Skill Shield", "powerUpC"),
    };

    readonly IBag bag;
    readonly ItemActionCommands actions;
    readonly IWebApi api;
    readonly ICharacter character;
    readonly IPopups popups;
    readonly ISounds sounds;
    readonly ILocalPlayer player;
    readonly IWorldEffects effects;
    readonly IGroundItems ground;
    readonly IWorldLoads loads;
    readonly Action refreshHud;
    readonly SeededRandom random;
    readonly Log log;

    public ItemUse(IBag bag, ItemActionCommands actions, IWebApi api, ICharacter character, IPopups popups, ISounds sounds,
        ILocalPlayer player, IWorldEffects effects, IGroundItems ground, IWorldLoads loads, Action refreshHud, SeededRandom random)
    {
        this.bag = bag;
        this.actions = actions;
        this.api = api;
        this.character = character;
        this.popups = popups;
        this.sounds = sounds;
        this.player = player;
        this.effects = effects;
        this.ground = ground;
        this.loads = loads;
        this.refreshHud = refreshHud;
        this.random = random;
        log = api.Log;
    }

    /// <summary>A pick-up from the world is under way.</summary>
    public bool PickUpBusy { get; set; }

    public void UseItemButton(int button)
    {
        if (button == 1) api.StartTask(UseButton(character.Record.ItemButtonItemId));
    }

    public void UseSkillButton(int button)
    {
        if (character.Record.SkillButtonSecondsLeft == 0 && character.Record.SkillButtonPicture is not null)
            api.StartTask(SkillButton(button));
    }

    public void UseItem(int itemId) => api.StartTask(UseButton(itemId));

    /// <summary>A tap on a world item in reach, or the pick-up button.</summary>
    public void PickUp(SceneObject worldItem) => api.StartTask(TakeItem(worldItem));

    void Message(string text) => popups.ShowPopup("message", "ok", false, MessageTitle, text, 0);

    /// <summary>Uses a potion or food: on success plays its sound and reloads the character and the bag.</summary>
    public IEnumerator UseButton(int itemId)
    {
        if (character.Record.ItemButtonSecondsLeft != 0) yield break;
        character.StartItemButtonCooldown();
        var type = bag.ItemById(itemId).Type;
        var result = new ApiResult();
        yield return actions.UseItem(itemId, result);
        if (result.Ok)
        {
            sounds.Play(GameSounds.Consume(type, random));
            yield return api.LoadCharacter();
            yield return bag.Reload();
            yield break;
        }
        character.ClearItemButtonCooldown();
        if (!result.Arrived) yield break;
        if (result.Info == ItemActionCommands.UseItemLevel) Message(UseLevelText);
        else if (result.Info != ItemActionCommands.UseItemLifeFull && result.Info != ItemActionCommands.UseItemManaFull) refreshHud();
    }

    /// <summary>Uses the assigned skill: on success reloads the character and shows the skill on the player.</summary>
    public IEnumerator SkillButton(int button)
    {
        var result = new ApiResult();
        yield return actions.UseSkill(button, result);
        if (!result.Ok)
        {
            if (result.Arrived && result.Info != ItemActionCommands.UseSkillLifeFull && result.Info != ItemActionCommands.UseSkillWait &&
                result.Info != ItemActionCommands.UseSkillNoMana)
                refreshHud();
            yield break;
        }
        yield return api.LoadCharacter();
        var skill = character.Record.ActiveSkill ?? "";
        var figure = player.SceneObject.Transform;
        if (SkillLooks.TryGetValue(skill, out var look))
        {
            sounds.PlayClipOnce(look.Sound, 0.7f);
            effects.SpawnParticle(look.Effect, figure.Position + new Vector3(0, 1.5f, 0), figure);
        }
        player.ActionMessage = "skill:" + skill;
    }

    /// <summary>Picks up a world item into the first free bag slot; one pick-up at a time.</summary>
    public IEnumerator TakeItem(SceneObject worldItem)
    {
        if (PickUpBusy)
        {
            log.Info("busyTakeItem - true!");
            yield return null;
            yield break;
        }
        if (!int.TryParse(worldItem.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var worldId))
            yield break;
        PickUpBusy = true;
        var free = bag.FirstFreeBagSlot();
        if (free == 0)
        {
            // A full bag takes nothing: the item hops up by one unit, which is all the player sees of it.
            worldItem.Transform.Position += Vector3.UnitY;
            PickUpBusy = false;
            yield break;
        }
        var result = new ApiResult();
        yield return actions.TakeItem(worldId, free, result);
        if (!result.Ok)
        {
            if (result.Info == ItemActionCommands.TakeItemNotFound) yield return loads.LoadWorldItems();
            PickUpBusy = false;
            yield break;
        }
        yield return bag.Reload();
        if (ground.Items.GetValueOrDefault(worldId) is { } taken)
        {
            var category = bag.CategoryOf(taken.Type);
            if (category == ItemKeys.Coins || (category == ItemKeys.SlottedPotions && character.Record.ItemButtonItemId == 0))
                yield return api.LoadCharacter();
        }
        ground.RemoveWorldItem(worldId);
        PickUpBusy = false;
    }
}
