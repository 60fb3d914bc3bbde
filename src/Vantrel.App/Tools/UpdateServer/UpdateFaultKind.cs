namespace Vantrel.App.Tools.UpdateServer;

/// <summary>The ways the local update server can misbehave on purpose (<see cref="UpdateFault"/>).</summary>
public enum UpdateFaultKind
{
    /// <summary>Answer 200 with the whole file whatever Range asks for.</summary>
    IgnoreRange,

    /// <summary>Send the headers and <see cref="UpdateFault.amount"/> body bytes, then close the connection.</summary>
    DropAfter,

    /// <summary>Send the headers and <see cref="UpdateFault.amount"/> body bytes, then nothing more until the client goes away or the server stops.</summary>
    StallAfter,

    /// <summary>Answer with the status <see cref="UpdateFault.amount"/>.</summary>
    Status,

    /// <summary>Send bodies at <see cref="UpdateFault.amount"/> bytes per second at most.</summary>
    Throttle,
}
