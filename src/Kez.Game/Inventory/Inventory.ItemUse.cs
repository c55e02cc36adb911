using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Audio;
using Kez.Game.Character;
using Kez.Game.ItemActions;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.Inventory;

namespace Kez.Game.Inventory;

/// <summary>
/// Using a potion or food (item button and item menu), using the assigned skill, and picking up a world
/// item. The item button's cooldown guards every use; <see cref="BusyTakeItem"/> keeps pick-ups one at a time.
/// </summary>
public sealed partial class Inventory
{
    public const string UseLevelText = "Вы ещё не достигли требуемого уровня, чтобы использовать зелье.";

    /// <summary>A pick-up from the world is under way.</summary>
    public bool BusyTakeItem;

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

    ItemActionCommands? Actions => Runtime.GetService<ItemActionCommands>();

    StatusPanel? Status => GetComponent<StatusPanel>() ?? Runtime.GetService<StatusPanel>();

    Hud.HudController? HudService => Runtime.GetService<Hud.HudController>();

    /// <summary>The item button (only button 1 exists): uses the item on it.</summary>
    public void UseButtonClick(int button)
    {
        if (button == 1 && Status is { } status) StartTask(UseButton(status.Record.ItemButtonItemId));
    }

    /// <summary>The skill button: uses the assigned skill when it is not cooling down.</summary>
    public void SkillButtonClick(int button)
    {
        if (Status is { } status && status.Record.SkillButtonSecondsLeft == 0 && status.Record.SkillButtonPicture is not null)
            StartTask(SkillButton(button));
    }

    /// <summary>A tap on a world item in reach, or the pick-up button.</summary>
    public void TakeWorldItem(SceneObject worldItem) => StartTask(TakeItem(worldItem));

    /// <summary>Uses a potion or food: on success plays its sound and reloads the character and the bag.</summary>
    public IEnumerator UseButton(int itemId)
    {
        if (Status is not { } status || status.Record.ItemButtonSecondsLeft != 0) yield break;
        if (Actions is not { } actions || Client is not { } api) yield break;
        status.StartHotButtonCooldown();
        var type = GetItemById(itemId).Type;
        var result = new ApiResult();
        yield return actions.UseItem(itemId, result);
        if (result.Ok)
        {
            Sounds.SoundManager.Of(Runtime)?.Play(Sounds.GameSounds.Consume(type, Runtime.Random));
            yield return api.LoadCharacter();
            yield return api.LoadInventory();
            yield break;
        }
        status.ClearHotButtonTimer();
        if (!result.Arrived) yield break;
        if (result.Info == ItemActionCommands.UseItemLevel) Message(UseLevelText);
        else if (result.Info != ItemActionCommands.UseItemLifeFull && result.Info != ItemActionCommands.UseItemManaFull) HudService?.RefreshData();
    }

    /// <summary>Uses the assigned skill: on success reloads the character and shows the skill on the player.</summary>
    public IEnumerator SkillButton(int button)
    {
        if (Actions is not { } actions || Client is not { } api) yield break;
        var result = new ApiResult();
        yield return actions.UseSkill(button, result);
        if (!result.Ok)
        {
            if (result.Arrived && result.Info != ItemActionCommands.UseSkillLifeFull && result.Info != ItemActionCommands.UseSkillWait &&
                result.Info != ItemActionCommands.UseSkillNoMana)
                HudService?.RefreshData();
            yield break;
        }
        yield return api.LoadCharacter();
        var skill = Status?.Record.ActiveSkill ?? "";
        if (SkillLooks.TryGetValue(skill, out var look))
        {
            Sounds.SoundManager.Of(Runtime)?.PlayClipOnce(look.Sound, 0.7f);
            Runtime.GetService<WorldObjects>()?.SpawnParticle(look.Effect, Transform.Position + new Vector3(0, 1.5f, 0), Transform);
        }
        if (GetComponent<Movement.LocalPlayer>() is { } player) player.ActionMessage = new Kez.Shared.Realtime.SkillMessage(skill).Format();
    }

    /// <summary>Picks up a world item into the first free bag slot; one pick-up at a time.</summary>
    public IEnumerator TakeItem(SceneObject worldItem)
    {
        if (BusyTakeItem)
        {
            Log.Info("busyTakeItem - true!");
            yield return null;
            yield break;
        }
        if (!int.TryParse(worldItem.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var worldId))
            yield break;
        BusyTakeItem = true;
        var free = FirstFreeBagSlot();
        if (free == 0)
        {
            // A full bag: the player is told so, and the item stays where it lies (lifting it on every tap
            // stacked it up in the air, and the item watch then saved that place).
            Message(World.WorldRefresh.NoSlotsText);
            BusyTakeItem = false;
            yield break;
        }
        if (Actions is not { } actions || Client is not { } api)
        {
            BusyTakeItem = false;
            yield break;
        }
        var world = Runtime.GetService<WorldObjects>();
        var result = new ApiResult();
        yield return actions.TakeItem(worldId, free, result);
        if (!result.Ok)
        {
            if (result.Info == ItemActionCommands.TakeItemNotFound && Runtime.GetService<WorldObjectCommands>() is { } loader)
                yield return loader.LoadWorldItems();
            BusyTakeItem = false;
            yield break;
        }
        yield return api.LoadInventory();
        if (world?.Items.GetValueOrDefault(worldId) is { } taken)
        {
            var category = GetItemType(taken.Type);
            if (category == ItemKeys.Coins || (category == ItemKeys.SlottedPotions && (Status?.Record.ItemButtonItemId ?? 0) == 0))
                yield return api.LoadCharacter();
        }
        world?.RemoveWorldItem(worldId);
        BusyTakeItem = false;
    }
}
