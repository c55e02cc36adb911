/*
 * Follows a login exchange on the client side: parsing the server's reply, reading its fields with
 * defaults, storing the network settings it carries, choosing the text for a refusal and building
 * the form that is sent. Parsing comes first and yields null for anything that is not a sound JSON
 * object; after that, odd field values fall back instead of failing. Settings live in a memory
 * store, so no test needs a server or an engine.
 */
using Kez.Engine;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

public class LoginReplyTests
{
    /// <summary>
    /// A key given twice makes the reply invalid even when it sits in a nested object, as in the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[1,2]")]
    [InlineData("{\"status\":")]
    [InlineData("{\"status\":\"ok\",\"status\":\"ok\"}")]
    [InlineData("{\"status\":\"ok\",\"net_manager\":{\"nt_ID\":1,\"nt_ID\":2}}")]
    public void Empty_broken_or_non_object_replies_do_not_parse(string text) => Assert.Null(LoginReply.Parse(text));

    /// <summary>
    /// Optional parts read as null, but the bundle list reads as empty, so callers can loop over it
    /// without a check.
    /// </summary>
    [Fact]
    public void Missing_keys_read_with_the_screen_defaults()
    {
        var r = LoginReply.Parse("""{"status":"ok"}""")!;
        Assert.True(r.IsOk);
        Assert.Null(r.Sess);
        Assert.Equal("M", r.UStat);
        Assert.Equal(12f, r.ServerTime);
        Assert.Equal(0, r.GLinked);
        Assert.Null(r.NetManager);
        Assert.Null(r.GraphicsSettings);
        Assert.Empty(r.ReadBundleList());
    }

    [Fact]
    public void Values_of_the_wrong_kind_read_as_missing()
    {
        // A number written as a string still counts, so "7.5" is read. A null u_stat gives the
        // default "M", and a net_manager that is not an object reads as absent.
        var r = LoginReply.Parse("""{"status":["ok"],"server_time":"7.5","g_linked":{},"u_stat":null,"net_manager":3}""")!;
        Assert.False(r.IsOk);
        Assert.Equal(7.5f, r.ServerTime);
        Assert.Equal(0, r.GLinked);
        Assert.Equal("M", r.UStat);
        Assert.Null(r.NetManager);
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("\"5\"", 5)]
    [InlineData("5.0", 0)]
    [InlineData("\"5.5\"", 0)]
    public void Whole_numbers_read_by_the_same_rule_as_every_world_reply(string value, int expected)
    {
        var text = "{\"status\":\"ok\",\"g_linked\":" + value + "}";
        Assert.Equal(expected, LoginReply.Parse(text)!.GLinked);
        // The same text goes through the general reply reader too, which keeps both readers in
        // agreement: "5" in quotes is 5, while 5.0 is not taken as whole and gives 0.
        Assert.Equal(expected, Kez.Game.WebApi.ReplyFields.Int(Kez.Game.WebApi.ReplyFields.ParseObject(text)!, "g_linked"));
    }

    /// <summary>
    /// An absent server_time gives 12, but one that is present and unreadable gives 0; the two
    /// cases must stay apart.
    /// </summary>
    [Theory]
    [InlineData("\"noon\"")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("[12]")]
    public void A_server_hour_there_but_not_a_number_reads_as_zero_not_as_missing(string value) =>
        Assert.Equal(0f, LoginReply.Parse("{\"status\":\"ok\",\"server_time\":" + value + "}")!.ServerTime);

    [Fact]
    public void Bundle_list_keeps_well_formed_entries_in_order()
    {
        var r = LoginReply.Parse("""
            {"status":"ok","bundle_list":[
              {"name":"monsters","url":"http://127.0.0.1:5055/bundles/monsters.kzb","version":3,"type":"","size":2048},
              {"name":"","url":"x"}, 7,
              {"name":"materials","url":"http://127.0.0.1:5055/bundles/materials.kzb","version":1,"type":"materials","size":-5}]}
            """)!;
        // The entry with an empty name and the bare 7 are dropped, and the rest keep their order.
        // A negative size does not disqualify an entry: -5 reads as 0.
        var list = r.ReadBundleList();
        Assert.Equal(["monsters", "materials"], list.Select(b => b.Name));
        Assert.Equal(3, list[0].Version);
        Assert.Equal(0, list[1].Size);
    }

    [Fact]
    public void Net_manager_fills_every_key_with_missing_ones_as_zero()
    {
        var s = new MemorySettingsStore();
        var r = LoginReply.Parse("""{"status":"ok","net_manager":{"nt_networkPort":7779,"nt_maxDelay":0.25,"interval_updateChat":12}}""")!;
        // Keys beginning with "nt_" are saved with a leading z, while interval_updateChat keeps
        // its name. Keys the reply leaves out are written as 0, and the fallback -1 below tells a
        // stored zero from a key never written.
        LoginStore.StoreNetManagerSettings(s, r.NetManager!);
        Assert.Equal(7779, s.GetInt("znt_networkPort", -1));
        Assert.Equal(0.25f, s.GetFloat("znt_maxDelay", -1));
        Assert.Equal(12, s.GetInt("interval_updateChat", -1));
        Assert.Equal(0, s.GetInt("zgc_ThreadPoolSize", -1));
        Assert.All(LoginStore.NetManagerKeys, k => Assert.True(s.HasKey(k.Key), k.Key));
        // Adding or removing a key means changing this number as well.
        Assert.Equal(37, LoginStore.NetManagerKeys.Length);
    }

    [Fact]
    public void Refusal_texts_follow_the_reason()
    {
        (string, string) Refuse(string json) => LoginTexts.ForRefusal(LoginReply.Parse(json)!, "0.9.1");
        // The client's own version comes first and the server's "cur" second. The braces mark the
        // words for the translator, so they must survive here.
        Assert.Equal(("Необходимо обновить клиент игры:", "{Версия клиента} - 0.9.1.\n{Актуальная версия} - 1.0.0"),
            Refuse("""{"status":"error","info":"version","cur":"1.0.0"}"""));
        // For "message" the title and text are the server's own, passed on unchanged.
        Assert.Equal(("Сервер", "Работы"), Refuse("""{"status":"error","info":"message","mess_title":"Сервер","mess_desc":"Работы"}"""));
        Assert.Equal("Игрок не создан. Повторите регистрацию используя буквы латинского алфавита.",
            Refuse("""{"status":"error","info":"reguser:usernotcreate"}""").Item2);
        // An unknown reason and a missing one both end in the general text.
        Assert.Equal(("Ошибка:", "Попробуйте ещё раз."), Refuse("""{"status":"error","info":"login:whatever"}"""));
        Assert.Equal(("Ошибка:", "Попробуйте ещё раз."), Refuse("""{"status":"error"}"""));
        // Restoring a session has its own mapping, in which a wrong login or password gets the
        // general text too.
        var restore = LoginReply.Parse("""{"status":"error","info":"login:wrongloginpass"}""")!;
        Assert.Equal(("Ошибка:", "Попробуйте ещё раз."), LoginTexts.ForRestoreRefusal(restore, "1"));
    }

    [Fact]
    public void Login_form_carries_the_settings_in_order_and_the_sex_only_when_registering()
    {
        var s = new MemorySettingsStore();
        s.SetString("user_language", "ua");
        s.SetInt("camera_angle", 25);
        var login = LoginForms.Login(s, "hero1", "secret", "1.0.0", "dev", false, "W");
        // The order is part of the check, and the lookups by index below depend on it: 3 is the
        // language, 7 the camera distance, 11 the angle. The distance was never set, so 350 is its
        // default.
        Assert.Equal(["userlogin", "userpass", "ver", "language", "q_level", "q_texture", "vsync", "cameraFar", "shadowDist",
            "cam_type", "cam_speed", "cam_bestangle", "ud_id"], login.Select(p => p.Key));
        Assert.Equal("ua", login[3].Value);
        Assert.Equal("350", login[7].Value);
        Assert.Equal("25", login[11].Value);
        // "W" was passed to the first call as well, but only registering sends it, as the last
        // field.
        var reg = LoginForms.Login(s, "hero1", "secret", "1.0.0", "dev", true, "W");
        Assert.Equal(new KeyValuePair<string, string>("stat", "W"), reg[^1]);
        // The restore form takes its session from this setting, so it has to be stored before the
        // form is built.
        s.SetString("LastLoginSess", "abc");
        var restore = LoginForms.Restore(s, "1.0.0", "dev");
        Assert.Equal(["ver", "sess", "language"], restore.Take(3).Select(p => p.Key));
        Assert.Equal("abc", restore[1].Value);
        Assert.Equal("ud_id", restore[^1].Key);
    }
}
