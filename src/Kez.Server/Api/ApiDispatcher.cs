using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kez.Server.Api;

/// <summary>
/// The one entry of the web API. "api:login" goes to the plain module "login"; "api:loaditems:SESSION"
/// goes through the world frame to the world command "loaditems". Bodies and field values are never logged.
/// </summary>
public sealed class ApiDispatcher
{
    const string Prefix = "api:";
    readonly ServerContext server;
    readonly ApiRegistry registry;

    public ApiDispatcher(ServerContext server, ApiRegistry registry)
    {
        this.server = server;
        this.registry = registry;
    }

    /// <summary>Splits "api:module" or "api:module:session"; false for anything else.</summary>
    public static bool TryParseTarget(string target, out string module, out string? session)
    {
        module = "";
        session = null;
        if (!target.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = target.AsSpan(Prefix.Length);
        var colon = rest.IndexOf(':');
        var mod = colon < 0 ? rest : rest[..colon];
        if (!ApiRegistry.IsModuleName(mod.ToString())) return false;
        module = mod.ToString();
        if (colon >= 0)
        {
            var s = rest[(colon + 1)..];
            if (s.IndexOf(':') >= 0) return false;
            session = s.ToString();
        }
        return true;
    }

    public async Task HandleAsync(HttpContext http, string target)
    {
        if (!TryParseTarget(target, out var module, out var session))
        {
            await Write(http, ApiReply.Error(StatusCodes.Status404NotFound, "api:unknown")).ConfigureAwait(false);
            return;
        }

        var fields = new List<KeyValuePair<string, string>>();
        try
        {
            if (http.Request.HasFormContentType)
            {
                var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
                foreach (var (k, values) in form)
                    foreach (var v in values) fields.Add(new(k, v ?? ""));
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            await Write(http, ApiReply.Error(StatusCodes.Status400BadRequest, "api:badform")).ConfigureAwait(false);
            return;
        }
        foreach (var (k, values) in http.Request.Query)
            foreach (var v in values) fields.Add(new(k, v ?? ""));

        var request = new ApiRequest(server, module, session, fields, http);
        ApiReply reply;
        try
        {
            reply = await Route(request).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            server.Log.LogError(e, "Module {Module} failed.", module);
            reply = ApiReply.Error(StatusCodes.Status500InternalServerError, "api:failed");
        }
        await Write(http, reply).ConfigureAwait(false);
    }

    /// <summary>Finds the handler of a request and runs it (also used by tests without HTTP).</summary>
    public Task<ApiReply> Route(ApiRequest request)
    {
        if (request.Session is null)
        {
            var plain = registry.FindPlain(request.Module);
            return plain is null
                ? Task.FromResult(ApiReply.Error(StatusCodes.Status404NotFound, request.Module + ":unknown"))
                : plain(request);
        }
        var command = registry.FindWorld(request.Module);
        if (command is null) return Task.FromResult(ApiReply.Error(StatusCodes.Status404NotFound, request.Module + ":unknown"));
        if (registry.WorldFrame is null)
            return Task.FromResult(ApiReply.Error(StatusCodes.Status503ServiceUnavailable, "api:noframe"));
        return registry.WorldFrame.HandleAsync(request, command);
    }

    static async Task Write(HttpContext http, ApiReply reply)
    {
        http.Response.StatusCode = reply.StatusCode;
        http.Response.ContentType = reply.ContentType;
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.Body.WriteAsync(reply.Utf8(), http.RequestAborted).ConfigureAwait(false);
    }
}
