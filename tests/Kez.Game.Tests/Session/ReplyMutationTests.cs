/*
 * Damages two well-formed replies, a login answer and a character record, and hands the decoded
 * text to the reply readers. Each of 400 rounds per source starts from an undamaged copy, so edits
 * do not pile up. Nothing is asserted: the test fails when a reader throws. The fixed seed brings
 * the same texts up again, so a failure can be repeated.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

/// <summary>Replies changed at random bytes: the readers refuse or read them, and never throw.</summary>
public class ReplyMutationTests
{
    const string LoginOk = """
        {"status":"ok","sess":"abc","u_name":"Вася","u_stat":"W","server_time":14,"g_linked":0,
         "net_manager":{"nt_networkPort":7779,"nt_maxDelay":0.1,"cc_PingTimeout":500,"interval_updateChat":12},
         "graphics_settings":{"quality":3,"vsync":1},
         "bundle_list":[{"name":"monsters","url":"http://127.0.0.1/b/m","version":3,"type":"gameAsset","size":1024}]}
        """;

    const string User = """
        {"status":"ok","username":"Вася","level":"3","oput":"120","lifenow":"80","lifefull":"100","sila":"7",
         "klanname":"","stat":"M","potion_finishtime":"30","money":"12345"}
        """;

    /// <summary>
    /// ASCII characters that carry JSON's structure and numbers, so one fits in the single byte it
    /// replaces.
    /// </summary>
    const string Syntax = "{}[]\":,0-e.";

    [Fact]
    public void Mutated_replies_never_throw()
    {
        var rng = new SeededRandom(11);
        var settings = new MemorySettingsStore();
        var log = new Log();
        foreach (var source in new[] { LoginOk, User })
        {
            var bytes = Encoding.UTF8.GetBytes(source);
            for (var round = 0; round < 400; round++)
            {
                var m = (byte[])bytes.Clone();
                // The upper bound is exclusive, as the index draws below need: one to five edits,
                // possibly on the same byte.
                var edits = rng.Range(1, 6);
                for (var e = 0; e < edits; e++)
                {
                    var at = rng.Range(0, m.Length);
                    m[at] = rng.Range(0, 3) switch
                    {
                        0 => (byte)rng.Range(0, 256),
                        1 => (byte)Syntax[rng.Range(0, Syntax.Length)],
                        _ => m[rng.Range(0, m.Length)],
                    };
                }
                // An edit can split a two-byte Cyrillic letter; GetString turns broken sequences
                // into replacement characters, so the damage reaches the readers.
                var text = Encoding.UTF8.GetString(m);

                var reply = LoginReply.Parse(text);
                // Null is a refusal and passes.
                if (reply is not null)
                {
                    _ = reply.ReadBundleList(log);
                    if (reply.NetManager is { } net) LoginStore.StoreNetManagerSettings(settings, net);
                }

                if (ReplyFields.ParseObject(text) is JsonObject o) new CharacterRecord().Fill(o);
            }
        }
    }
}
