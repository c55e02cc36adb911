using System.Text.Json.Nodes;
using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// A command that goes out again and again every few seconds (the position upload and the chat poll for the
/// whole visit, a fight's strikes), kept as objects that are sent once more instead of being made anew: each
/// sending owns its form, its result, its request frame and its waiting task on the client, so a steady run
/// of them makes nothing on the main thread. A sending still out when the next is due is left alone and
/// another one is made, so two may be out at once, as separate commands would be.
/// The reply is handed to the command's <c>apply</c> on the main thread once the frame has ended (with
/// <see cref="ApiResult.Replied"/> false when the request was given up), with the note the sending was sent
/// with (what the reply is about: a value type, or a reference the caller keeps anyway, so nothing is made).
/// </summary>
public sealed class RepeatingCommand<TNote>
{
    readonly WebApiClient client;
    readonly string module;
    readonly Action<ApiResult, TNote> apply;
    readonly Func<JsonObject, object?>? shape;
    readonly List<Sending> sendings = new(2);
    Sending? filling;

    internal RepeatingCommand(WebApiClient client, string module, Action<ApiResult, TNote> apply, Func<JsonObject, object?>? shape)
    {
        this.client = client;
        this.module = module;
        this.apply = apply;
        this.shape = shape;
    }

    public string Module => module;

    /// <summary>The empty form of the next sending, enciphered for the present session; fill it, then <see cref="Send"/>.</summary>
    public ApiForm Form()
    {
        filling ??= Free();
        filling.Form.Clear(client.CurrentPassPhrase);
        return filling.Form;
    }

    /// <summary>
    /// Sends the form <see cref="Form"/> gave (an empty one when it was not asked for) as a waiting task of the
    /// client; <paramref name="note"/> comes back with the reply.
    /// </summary>
    public void Send(TNote note)
    {
        if (filling is null) Form();
        var s = filling!;
        filling = null;
        s.Note = note;
        s.Task = client.StartTask(s.Frame.Set(module, s.Form, s.Result, null, s.Ended), s.Task);
    }

    Sending Free()
    {
        foreach (var s in sendings)
            if (!s.Out) return s;
        var made = new Sending(this);
        sendings.Add(made);
        return made;
    }

    sealed class Sending
    {
        readonly RepeatingCommand<TNote> command;
        public readonly ApiForm Form;
        public readonly ApiResult Result;
        public readonly RequestFrame Frame;
        public readonly Action<RequestFrame> Ended;
        public WaitingTask? Task;
        public TNote Note = default!;

        public Sending(RepeatingCommand<TNote> command)
        {
            this.command = command;
            Result = command.shape is { } shape ? new ApiResult(shape) : new ApiResult();
            Form = command.client.Form();
            Frame = command.client.NewFrame();
            Ended = _ =>
            {
                var note = Note;
                Note = default!;
                command.apply(Result, note);
            };
        }

        // Out while its task runs; a task the scene stopped leaves it free again.
        public bool Out => Task is { IsDone: false } || ReferenceEquals(command.filling, this);
    }
}
