namespace Vantrel.App.Tools.GameServer;

/// <summary>A value the server writes as an anonymous AMF3 object (marker 0x0A) with these members in order.</summary>
public sealed class ServerObject
{
    public List<(string name, object? value)> members { get; } = new();

    public ServerObject Add(string name, object? value)
    {
        members.Add((name, value));
        return this;
    }
}
