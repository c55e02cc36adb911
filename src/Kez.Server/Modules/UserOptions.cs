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

    public static JsonObject MergeAndRead(ApiRequest r, DataTransaction tx)
    {
        var userId = r.UserId;
        var result = new JsonObject();
        if (userId is null) return result;
        tx.Execute("INSERT INTO user_options(user_id) VALUES (@u) ON CONFLICT (user_id) DO NOTHING", ("u", userId));
        foreach (var (_, field, column, min, max) in Rows)
        {
            // Column names come from the table above, never from the request.
            var v = r.IntField(field, -1);
            if (v >= min && v <= max)
                tx.Execute($"UPDATE user_options SET {column} = @v WHERE user_id = @u", ("v", v), ("u", userId));
        }
        var lang = r.Field("language");
        if (lang is "en" or "ru" or "ua")
            tx.Execute("UPDATE user_options SET language = @l WHERE user_id = @u", ("l", lang), ("u", userId));

        var row = tx.Row("SELECT quality, quality_texture, vsync, cam_type, cam_speed, cam_bestangle, cam_accuracy FROM user_options WHERE user_id = @u",
            ("u", userId));
        if (row is null) return result;
        foreach (var (key, _, column, _, _) in Rows) result[key] = row.Int(column);
        return result;
    }
}
