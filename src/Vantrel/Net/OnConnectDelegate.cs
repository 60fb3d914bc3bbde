namespace Vantrel.Net;

/// <summary>Host callback run (on the main thread) when a connection attempt has finished, successfully or not.</summary>
public delegate void OnConnectDelegate();
