using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Net;
using Kez.Shared.Authoring;

namespace Kez.Game.Authoring;

/// <summary>
/// The coordinate saving tool of authoring scenes: F10 marks the source's position with a box under the root,
/// F5 saves the boxes' world positions to the coordinate endpoint, F2 loads the saved positions back as boxes
/// (added to those there). With a location number set, only the boxes named "BoxToSave" (a generated level's
/// marked cells) are saved, under that number when it is above 0. The one per scene is a runtime service.
/// </summary>
public sealed class SaveCoords : Component
{
    public SceneObject? BoxRoot { get; set; }
    public SceneObject? BoxSource { get; set; }

    /// <summary>Location or level number; 0 means none.</summary>
    public int LocationId { get; set; }

    AuthoringEndpoint? endpoint;
    Func<string> session = static () => "logout";

    /// <summary>Hands in the coordinate endpoint (none when the configuration has none) and the login session.</summary>
    public void Install(AuthoringEndpoint? coordinates, Func<string> loginSession)
    {
        endpoint = coordinates;
        session = loginSession;
    }

    public const string SaveLogLine = "Save coords";
    public const string LoadLogLine = "Load coords";

    protected override void Update()
    {
        if (Input.IsKeyPressed(Key.F10) && BoxRoot is not null && BoxSource is not null)
            AuthoringBoxes.Make(Runtime, BoxRoot, BoxSource.Transform.Position);
        if (Input.IsKeyPressed(Key.F2)) StartTask(LoadAllCoords());
        if (Input.IsKeyPressed(Key.F5)) StartTask(SaveAllCoords());
    }

    /// <summary>The coordinate text of the root's children: all with no location, else those named "BoxToSave".</summary>
    public static string CoordinateTextOf(SceneObject? root, int locationId)
    {
        var sb = new StringBuilder();
        if (root is null) return "";
        foreach (var child in root.Children)
            if (locationId == 0 || child.Name == AuthoringBoxes.SaveName)
                CoordinateText.Append(sb, child.Transform.Position);
        return sb.ToString();
    }

    /// <summary>The save form: "id_location" only for a number above 0, then the enciphered "coords".</summary>
    public static List<KeyValuePair<string, string>> SaveFields(int locationId, string encipheredCoords)
    {
        var fields = new List<KeyValuePair<string, string>>(2);
        if (locationId > 0) fields.Add(new(AuthoringWire.LocationField, Kez.Shared.Numbers.Format(locationId)));
        fields.Add(new(AuthoringWire.CoordsField, encipheredCoords));
        return fields;
    }

    /// <summary>The positions of a deciphered load reply; none when it is not JSON or has no "coords" list.</summary>
    public static List<Vector3> PositionsOf(string reply)
    {
        var list = new List<Vector3>();
        JsonNode? node;
        // A key given twice is refused here; the framework would otherwise throw on the first read of that object.
        try { node = JsonNode.Parse(reply, null, Kez.Shared.StrictJson.Options); }
        catch (System.Text.Json.JsonException) { return list; }
        if (node is not JsonObject o || o[AuthoringWire.CoordsKey] is not JsonArray coords) return list;
        foreach (var e in coords)
        {
            if (e is not JsonObject p || !TryFloat(p[AuthoringWire.XKey], out var x) || !TryFloat(p[AuthoringWire.YKey], out var y)
                || !TryFloat(p[AuthoringWire.ZKey], out var z))
                return [];
            list.Add(new Vector3(x, y, z));
        }
        return list;
    }

    static bool TryFloat(JsonNode? n, out float v)
    {
        v = 0f;
        return n is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && value.TryGetValue(out double d) && float.IsFinite(v = (float)d);
    }

    public IEnumerator SaveAllCoords()
    {
        var text = CoordinateTextOf(BoxRoot, LocationId);
        Log.Info(SaveLogLine);
        if (this.endpoint is not { } endpoint)
        {
            Log.Warning("Save coords: no authoring endpoint is configured.");
            yield break;
        }
        var session = this.session();
        var pass = endpoint.Cipher.PassPhrase(session);
        var request = HttpService.For(Runtime).PostForm(endpoint.AddressOf(AuthoringWire.SaveCoords, session),
            SaveFields(LocationId, endpoint.Cipher.EncryptText(text, pass)));
        yield return request;
        if (!request.Succeeded)
        {
            Log.Warning($"Save coords: {request.Failure} {AuthoringEndpoint.Hide(request.ErrorText, session)}");
            yield break;
        }
        Log.Info(endpoint.Cipher.TryDecryptText(request.Text, pass, out var reply) ? reply : "Save coords: the reply does not decipher.");
    }

    public IEnumerator LoadAllCoords()
    {
        Log.Info(LoadLogLine);
        if (this.endpoint is not { } endpoint)
        {
            Log.Warning("Load coords: no authoring endpoint is configured.");
            yield break;
        }
        var session = this.session();
        var pass = endpoint.Cipher.PassPhrase(session);
        var request = HttpService.For(Runtime).Get(endpoint.AddressOf(AuthoringWire.LoadCoords, session));
        yield return request;
        if (!request.Succeeded)
        {
            Log.Warning($"Load coords: {request.Failure} {AuthoringEndpoint.Hide(request.ErrorText, session)}");
            yield break;
        }
        if (!endpoint.Cipher.TryDecryptText(request.Text, pass, out var reply))
        {
            Log.Warning("Load coords: the reply does not decipher.");
            yield break;
        }
        if (BoxRoot is null) yield break;
        foreach (var p in PositionsOf(reply)) AuthoringBoxes.Make(Runtime, BoxRoot, p);
    }
}
