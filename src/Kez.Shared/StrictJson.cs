using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Shared;

/// <summary>
/// Parsing options for JSON from outside (replies, files, bundles). A key given twice is refused while
/// parsing: the framework would otherwise accept it and fail later, on the first read of that object.
/// </summary>
public static class StrictJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// JSON from bytes (a file, an archive entry), or null when it is not UTF-8 or not JSON. The reader checks the
    /// UTF-8 of values as it parses but leaves keys to their first use, where bad bytes would throw long after.
    /// </summary>
    public static JsonNode? ParseUtf8(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return null;
        try { return JsonNode.Parse(utf8, documentOptions: Options); }
        catch (JsonException) { return null; }
    }
}
