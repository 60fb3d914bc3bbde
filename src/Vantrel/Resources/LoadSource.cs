namespace Vantrel.Resources;

/// <summary>The store a file is read from.</summary>
public enum LoadSource
{
    /// <summary>The data directory if the file exists there, otherwise the package.</summary>
    Auto = 0,
    /// <summary>The read-only files installed with the application.</summary>
    Package = 1,
    /// <summary>The writable data directory the update flow fills.</summary>
    Data = 2,
    /// <summary>The update server (asynchronous downloads only).</summary>
    Server = 3,
    /// <summary>No store; paths pass through unchanged.</summary>
    None = 4,
}
