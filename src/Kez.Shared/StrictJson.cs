using System.Text.Json;

namespace Kez.Shared;

/// <summary>
/// Parsing options for JSON from outside (replies, files, bundles). A key given twice is refused while
/// parsing: the framework would otherwise accept it and fail later, on the first read of that object.
/// </summary>
public static class StrictJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };
}
