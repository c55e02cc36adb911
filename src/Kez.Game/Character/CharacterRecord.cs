using Kez.Shared.Character;
using Kez.Game.WebApi;
using System.Text.Json.Nodes;

namespace Kez.Game.Character;

/// <summary>
/// The client's copy of the logged-in character as the web API reports it. The server owns every value:
/// a load replaces every field from the "user" reply; between loads only single fields change (from other
/// replies) and the panel counts the timers down.
/// </summary>
public sealed class CharacterRecord
{
    /// <summary>The twenty attribute and skill keys, in panel order; a potion raises one of them.</summary>
    public static IReadOnlyList<string> AttributeKeys => CharacterKeys.Attributes;

    public static IReadOnlyList<string> TextKeys => CharacterKeys.Texts;

    /// <summary>Every key of the "user" reply (besides "status"), in field order.</summary>
    public static readonly string[] ReplyKeys =
    [
        "teritory_id", "name", "klanname", "klanstat", "coord_x", "coord_y", "coord_z", "stat", "level", "oput",
        "otlevel_oput", "dolevel_oput", "rubin", "money", "win", "die", "up1", "obnul", "chestslots", "lifenow",
        "lifefull", "mananow", "manafull", "oput_speed", "oput_timedo", .. CharacterKeys.Attributes, "hotbtn1_item",
        "hotbtn1_image", "potion_param1", "potion_value1", "potion_finishtime", "skill_worked", "skill_finishtime",
        "up_skill", "skillbtn1", "skillbtn1_time", "chest_time",
    ];

    public int teritory_id;
    public string? username;
    public string? klanname;
    public string? klanstat;
    public float coord_x, coord_y, coord_z;
    public string? stat;
    public int level;
    public int oput;
    public int otlevel_oput;
    public int dolevel_oput;
    public int rubin;
    public int money;
    public int win;
    public int die;
    public int up1;
    public int obnul;
    public int chestslots;
    public int lifenow, lifefull;
    public int mananow, manafull;
    public int oput_speed;
    public int oput_timedo;
    public int uronbonus;
    public int armorbonus;
    public int sila;
    public int lovkost;
    public int intelect;
    public int udacha;
    public int zhivuchest;
    public int sokrush;
    public int uvorot;
    public int antikrit;
    public int antiuvorot;
    public int soprotiv;
    public int find_gold;
    public int find_items;
    public int tochnost;
    public int rudokop;
    public int kuznec;
    public int alximik;
    public int regen_hp;
    public int regen_ma;
    public int hotbtn1_item;
    public string? hotbtn1_image;
    public string? potion_param1;
    public int potion_value1;
    public int potion_finishtime;
    public string? skill_worked;
    public int skill_finishtime;
    public int up_skill;
    public string? skillbtn1;
    public int skillbtn1_time;

    /// <summary>The item button's cooldown; set by the client when the button is used, never by a reply.</summary>
    public int hotbtn1_time;

    public int chest_time;

    /// <summary>Replaces every field the "user" reply carries; a missing key gives 0 or no value.</summary>
    public void Fill(JsonObject reply)
    {
        teritory_id = ReplyFields.Int(reply, "teritory_id");
        username = ReplyFields.Text(reply, "name");
        klanname = ReplyFields.Text(reply, "klanname");
        klanstat = ReplyFields.Text(reply, "klanstat");
        coord_x = ReplyFields.Float(reply, "coord_x");
        coord_y = ReplyFields.Float(reply, "coord_y");
        coord_z = ReplyFields.Float(reply, "coord_z");
        stat = ReplyFields.Text(reply, "stat");
        level = ReplyFields.Int(reply, "level");
        oput = ReplyFields.Int(reply, "oput");
        otlevel_oput = ReplyFields.Int(reply, "otlevel_oput");
        dolevel_oput = ReplyFields.Int(reply, "dolevel_oput");
        rubin = ReplyFields.Int(reply, "rubin");
        money = ReplyFields.Int(reply, "money");
        win = ReplyFields.Int(reply, "win");
        die = ReplyFields.Int(reply, "die");
        up1 = ReplyFields.Int(reply, "up1");
        obnul = ReplyFields.Int(reply, "obnul");
        chestslots = ReplyFields.Int(reply, "chestslots");
        lifenow = ReplyFields.Int(reply, "lifenow");
        lifefull = ReplyFields.Int(reply, "lifefull");
        mananow = ReplyFields.Int(reply, "mananow");
        manafull = ReplyFields.Int(reply, "manafull");
        oput_speed = ReplyFields.Int(reply, "oput_speed");
        oput_timedo = ReplyFields.Int(reply, "oput_timedo");
        foreach (var key in AttributeKeys) SetAttribute(key, ReplyFields.Int(reply, key));
        hotbtn1_item = ReplyFields.Int(reply, "hotbtn1_item");
        hotbtn1_image = ReplyFields.Text(reply, "hotbtn1_image");
        potion_param1 = ReplyFields.Text(reply, "potion_param1");
        potion_value1 = ReplyFields.Int(reply, "potion_value1");
        potion_finishtime = ReplyFields.Int(reply, "potion_finishtime");
        skill_worked = ReplyFields.Text(reply, "skill_worked");
        skill_finishtime = ReplyFields.Int(reply, "skill_finishtime");
        up_skill = ReplyFields.Int(reply, "up_skill");
        skillbtn1 = ReplyFields.Text(reply, "skillbtn1");
        skillbtn1_time = ReplyFields.Int(reply, "skillbtn1_time");
        chest_time = ReplyFields.Int(reply, "chest_time");
    }

    /// <summary>An attribute's value by its key; false for a key that is not an attribute.</summary>
    public bool TryGetAttribute(string key, out int value)
    {
        switch (key)
        {
            case "uronbonus": value = uronbonus; return true;
            case "armorbonus": value = armorbonus; return true;
            case "sila": value = sila; return true;
            case "lovkost": value = lovkost; return true;
            case "intelect": value = intelect; return true;
            case "udacha": value = udacha; return true;
            case "zhivuchest": value = zhivuchest; return true;
            case "sokrush": value = sokrush; return true;
            case "uvorot": value = uvorot; return true;
            case "antikrit": value = antikrit; return true;
            case "antiuvorot": value = antiuvorot; return true;
            case "soprotiv": value = soprotiv; return true;
            case "find_gold": value = find_gold; return true;
            case "find_items": value = find_items; return true;
            case "tochnost": value = tochnost; return true;
            case "rudokop": value = rudokop; return true;
            case "kuznec": value = kuznec; return true;
            case "alximik": value = alximik; return true;
            case "regen_hp": value = regen_hp; return true;
            case "regen_ma": value = regen_ma; return true;
        }
        value = 0;
        return false;
    }

    void SetAttribute(string key, int value)
    {
        switch (key)
        {
            case "uronbonus": uronbonus = value; break;
            case "armorbonus": armorbonus = value; break;
            case "sila": sila = value; break;
            case "lovkost": lovkost = value; break;
            case "intelect": intelect = value; break;
            case "udacha": udacha = value; break;
            case "zhivuchest": zhivuchest = value; break;
            case "sokrush": sokrush = value; break;
            case "uvorot": uvorot = value; break;
            case "antikrit": antikrit = value; break;
            case "antiuvorot": antiuvorot = value; break;
            case "soprotiv": soprotiv = value; break;
            case "find_gold": find_gold = value; break;
            case "find_items": find_items = value; break;
            case "tochnost": tochnost = value; break;
            case "rudokop": rudokop = value; break;
            case "kuznec": kuznec = value; break;
            case "alximik": alximik = value; break;
            case "regen_hp": regen_hp = value; break;
            case "regen_ma": regen_ma = value; break;
        }
    }
}
