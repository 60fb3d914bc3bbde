namespace Vantrel.Net;

/// <summary>One complete frame: the payload without its header, and bit 31 of the header (zlib-compressed).</summary>
public delegate void ReceiveDataEventHandler(byte[] data, bool isCompress);
