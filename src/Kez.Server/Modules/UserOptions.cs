using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Server.Modules;

/// <summary>
/// The graphics and camera options kept with each character, so they follow it to another device. A
/// login carries the client's current values; those in range replace the stored ones (a 0 means "never
/// chosen" and keeps them, as does anything out of range), and the reply hands the result back.
/// </summary>
static class UserOptions
{
    // Reply key, form field, column, lowest, highest.
    static readonly (string Key, string Field, string Column, int Min, int Max)[] Rows =
    [
        ("quality", "q_level", "quality", 1, 6),
        ("quality_texture", "q_texture", "quality_texture", 1, 5),
        ("vsync", "vsync", "vsync", 1, 4),
        ("cam_type", "cam_type", "cam_type", 1, 3),
        ("cam_speed", "cam_speed", "cam_speed", 1, 10),
        ("cam_bestangle", "cam_bestangle", "cam_bestangle", 0, 40),
        ("cam_accuracy", "cam_accuracy", "cam_accuracy", 0, 50),
    ];

    public static JsonObject MergeAndRead(ApiRequest r)
    {
        var userId = r.UserId;
        var result = new JsonObject();
        if (userId is null) return result;
        using var c = r.Server.Database.Open();
        ServerDatabase.Execute(c, "INSERT OR IGNORE INTO user_options(user_id) VALUES ($u)", ("$u", userId));
        foreach (var (_, field, column, min, max) in Rows)
        {
            // Column names come from the table above, never from the request.
            var v = r.IntField(field, -1);
            if (v >= min && v <= max)
                ServerDatabase.Execute(c, $"UPDATE user_options SET {column} = $v WHERE user_id = $u", ("$v", v), ("$u", userId));
        }
        var lang = r.Field("language");
        if (lang is "en" or "ru" or "ua")
            ServerDatabase.Execute(c, "UPDATE user_options SET language = $l WHERE user_id = $u", ("$l", lang), ("$u", userId));

        using var cmd = ServerDatabase.Command(c,
            "SELECT quality, quality_texture, vsync, cam_type, cam_speed, cam_bestangle, cam_accuracy FROM user_options WHERE user_id = $u",
            ("$u", userId));
        using var rd = cmd.ExecuteReader();
        if (!rd.Read()) return result;
        for (var i = 0; i < Rows.Length; i++) result[Rows[i].Key] = rd.GetInt32(i);
        return result;
    }
}
