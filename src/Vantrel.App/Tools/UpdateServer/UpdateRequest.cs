namespace Vantrel.App.Tools.UpdateServer;

/// <summary>One request the update server answered: the method, the decoded path (the raw one when it could not be
/// decoded), the Range header as sent, the status and the body bytes sent.</summary>
public readonly record struct UpdateRequest(string method, string path, string? range, int status, long bytes);
