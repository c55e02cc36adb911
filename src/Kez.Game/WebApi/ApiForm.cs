using Kez.Engine;

namespace Kez.Game.WebApi;

/// <summary>
/// The fields of a web API form POST, in order. Values are enciphered as they are added, with the session
/// of that moment, so there is no way to send one in plain and a retry resends exactly the same texts.
/// </summary>
public sealed class ApiForm
{
    readonly WebApiClient owner;
    readonly List<KeyValuePair<string, string>> fields = new();

    internal ApiForm(WebApiClient owner) => this.owner = owner;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public ApiForm Add(string name, string value)
    {
        fields.Add(new KeyValuePair<string, string>(name, owner.EncodeValue(value)));
        return this;
    }

    public ApiForm Add(string name, int value) => Add(name, Numbers.Format(value));
}

/// <summary>Holds the reply text a request task hands to its callback; commands read it once the task ended.</summary>
public sealed class ReplyHolder
{
    public string Text { get; private set; } = "";
    public bool Arrived { get; private set; }

    public void Set(string text)
    {
        Text = text;
        Arrived = true;
    }
}
