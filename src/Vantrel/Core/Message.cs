namespace Vantrel.Core;

/// <summary>A named message with an optional body and type; commands and views receive it.</summary>
public class Message : IMessage
{
    private readonly string m_name;
    private object? m_body;
    private string? m_type;

    public Message(string name, object? body = null, string? type = null)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;

    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    public override string ToString() => "Notification Name: " + Name + "\nBody:" + (m_body == null ? "null" : m_body.ToString());
}
