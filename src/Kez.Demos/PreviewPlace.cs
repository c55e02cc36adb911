using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Demos;

/// <summary>
/// A preview scene stands the figure at a place without walking there: it asks the in-process stand-in server
/// to put the character there first ("preview_place", offered only to preview scenes), so the server measures
/// the next position upload from that place as it does after its own moves.
/// </summary>
public static class PreviewPlace
{
    public const string Module = "preview_place";

    public static IEnumerator Tell(EngineRuntime rt, Vector3 at)
    {
        if (rt.GetService<WebApiClient>() is not { } api) yield break;
        var result = new ApiResult();
        yield return api.Post(Module, api.Form().Add("coords", CoordinateText.Format(at) + "|0"), result);
        if (!result.Ok) rt.Log.Warning("Preview: the server did not take the place " + CoordinateText.Format(at) + " (" + result.Info + ").");
    }
}
