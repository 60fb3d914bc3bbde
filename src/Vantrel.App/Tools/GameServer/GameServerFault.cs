namespace Vantrel.App.Tools.GameServer;

/// <summary>Misbehaviours of the local game server, for tests of the host's receive side.</summary>
[Flags]
public enum GameServerFault
{
    None = 0,

    /// <summary>Every outgoing frame is written one byte at a time.</summary>
    SplitWrites = 1,

    /// <summary>Outgoing frames are held and written several at once.</summary>
    Coalesce = 2,

    /// <summary>Every outgoing frame follows an empty frame.</summary>
    ZeroLengthFrames = 4,

    /// <summary>The server accepts connections and never reads from them.</summary>
    NeverRead = 8,

    /// <summary>After login: a frame marked compressed whose payload is not zlib.</summary>
    BadZlib = 16,

    /// <summary>After login: a frame whose AMF3 value is cut short.</summary>
    TruncatedAmf = 32,

    /// <summary>After login: a frame holding an unknown AMF3 marker.</summary>
    UnknownMarker = 64,

    /// <summary>After login: a frame header, part of its body, then the connection closes.</summary>
    CloseMidBody = 128,
}
