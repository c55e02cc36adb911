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
        var mod = (colon < 0 ? rest : rest[..colon]).ToString();
        if (!ApiRegistry.IsModuleName(mod)) return false;
        module = mod;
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

        // Fields come from a POST form only, never from the address (which would put them in logs and histories).
        var fields = new List<KeyValuePair<string, string>>();
        if (HttpMethods.IsPost(http.Request.Method) && (http.Request.ContentLength ?? 1) != 0)
        {
            if (!http.Request.HasFormContentType || !Utf8OrUnnamed(http.Request.ContentType))
            {
                await Write(http, ApiReply.Error(StatusCodes.Status400BadRequest, "api:badform")).ConfigureAwait(false);
                return;
            }
            try
            {
                var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
                foreach (var (k, values) in form)
                    foreach (var v in values) fields.Add(new(k, v ?? ""));
                // Bytes that are not UTF-8 read as U+FFFD: such a form is refused rather than half read.
                foreach (var (k, v) in fields)
                    if (k.Contains('\uFFFD', StringComparison.Ordinal) || v.Contains('\uFFFD', StringComparison.Ordinal))
                        throw new InvalidDataException("The form is not UTF-8.");
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                return;
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await Write(http, ApiReply.Error(StatusCodes.Status413PayloadTooLarge, "api:toolarge")).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // An unknown character set, a broken multipart body, too many fields...: refused, never a 500.
                await Write(http, ApiReply.Error(StatusCodes.Status400BadRequest, "api:badform")).ConfigureAwait(false);
                return;
            }
        }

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
        try
        {
            if (await Write(http, reply).ConfigureAwait(false) && request.Delivered is { } delivered)
            {
                try { delivered(); }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    server.Log.LogWarning(e, "Module {Module}: the delivered reply could not be noted.", module);
                }
            }
        }
        finally
        {
            request.Finished?.Invoke();
        }
    }

    /// <summary>Forms are read as UTF-8 (what the client sends); one that names another character set is refused.</summary>
    static bool Utf8OrUnnamed(string? contentType)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        var charset = media.Charset.Value;
        return string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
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

    /// <summary>Sends the reply; true when it went out whole to a client that was still there.</summary>
    static async Task<bool> Write(HttpContext http, ApiReply reply)
    {
        if (http.RequestAborted.IsCancellationRequested) return false;
        http.Response.StatusCode = reply.StatusCode;
        http.Response.ContentType = reply.ContentType;
        http.Response.Headers.CacheControl = "no-store";
        var body = reply.Utf8Memory();
        // A known length goes out whole with its headers (no chunked ending sent after it).
        http.Response.ContentLength = body.Length;
        try
        {
            await http.Response.Body.WriteAsync(body, http.RequestAborted).ConfigureAwait(false);
            await http.Response.CompleteAsync().ConfigureAwait(false);
            return !http.RequestAborted.IsCancellationRequested;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            // Written (or lost): a body borrowed from the pool goes back.
            reply.GiveBack();
        }
    }
}
