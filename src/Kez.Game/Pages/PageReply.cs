using System.Numerics;
using System.Text.Json;
using Kez.Shared;

namespace Kez.Game.Pages;

/// <summary>One block of a dungeon as the server places it: the block's name, its world position and rotation (degrees).</summary>
public sealed record DungeonBlock(string Name, Vector3 Position, Vector3 Rotation);

/// <summary>
/// The reply to a page request ("load_writer"): the page command with its arguments, a sound, a message and,
/// when the status is "ok", the page's layout texts. Numbers read from a JSON number or a quoted one; a
/// missing key is told apart from a value of 0, since several commands act only when their keys are present.
/// </summary>
public sealed class PageReply
{
    public string Command { get; private init; } = "";
    public string? CommandType { get; private init; }
    public string? CommandSound { get; private init; }
    public string? Popup { get; private init; }
    public string Status { get; private init; } = "";
    public string Info { get; private init; } = "";

    /// <summary>The page's texts in order; null when the reply has no "pagedata" array.</summary>
    public IReadOnlyList<string>? PageData { get; private init; }

    /// <summary>The raw texts of "command_x", "command_y", "command_z" and "command_id"; null when absent.</summary>
    public string? X { get; private init; }
    public string? Y { get; private init; }
    public string? Z { get; private init; }
    public string? Id { get; private init; }

    /// <summary>"command_x" given as an array: the dungeon's blocks, in order. Null when it is not an array.</summary>
    public IReadOnlyList<DungeonBlock>? Blocks { get; private init; }

    /// <summary>Elements of the block array that were not block objects and were left out.</summary>
    public int SkippedBlocks { get; private init; }

    public bool IsOk => Status == "ok";

    /// <summary>A value as a number: 0 when it is absent or does not read as one.</summary>
    public static float Number(string? value) => Numbers.TryParseFloat(value, out var v) ? v : 0f;

    /// <summary>A value as an integer: 0 when it is absent or is not a whole number.</summary>
    public static int Integer(string? value) => Numbers.TryParseInt(value, out var v) ? v : 0;

    /// <summary>Reads a reply; null when it is not a JSON object (with a repeated key refused too).</summary>
    public static PageReply? Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, StrictJson.Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var x = root.TryGetProperty("command_x", out var xElement) ? xElement : default;
            List<DungeonBlock>? blocks = null;
            var skipped = 0;
            if (x.ValueKind == JsonValueKind.Array)
            {
                blocks = [];
                foreach (var item in x.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object) blocks.Add(ReadBlock(item));
                    else skipped++;
            }
            return new PageReply
            {
                Command = Text(root, "command") ?? "",
                CommandType = Text(root, "command_type"),
                CommandSound = Text(root, "command_sound"),
                Popup = Text(root, "popup"),
                Status = Text(root, "status") ?? "",
                Info = Text(root, "info") ?? "",
                PageData = PageTexts(root),
                X = blocks is null ? Text(root, "command_x") : null,
                Y = Text(root, "command_y"),
                Z = Text(root, "command_z"),
                Id = Text(root, "command_id"),
                Blocks = blocks,
                SkippedBlocks = skipped,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>True when "command_x" is present, as a value or as a block array.</summary>
    public bool HasX => X is not null || Blocks is not null;

    static DungeonBlock ReadBlock(JsonElement o)
    {
        float N(string key) => Number(Text(o, key));
        return new DungeonBlock(Text(o, "name") ?? "",
            new Vector3(N("position_x"), N("position_y"), N("position_z")),
            new Vector3(N("rotation_x"), N("rotation_y"), N("rotation_z")));
    }

    // A text key holds a string; a number or flag is taken as its written text; null, objects and arrays are absent.
    static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? ValueText(v) : null;

    static string? ValueText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => null,
    };

    static List<string>? PageTexts(JsonElement root)
    {
        if (!root.TryGetProperty("pagedata", out var data) || data.ValueKind != JsonValueKind.Array) return null;
        var texts = new List<string>(data.GetArrayLength());
        foreach (var item in data.EnumerateArray()) texts.Add(ValueText(item) ?? "");
        return texts;
    }
}
