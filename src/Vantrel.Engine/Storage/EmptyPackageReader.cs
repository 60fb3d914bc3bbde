namespace Vantrel.Engine.Storage;

/// <summary>The reader used when there is no package: every file is missing.</summary>
public sealed class EmptyPackageReader : IPackageReader
{
    public static readonly EmptyPackageReader Instance = new();

    private EmptyPackageReader() { }

    public bool Exists(string path) => false;

    public long GetSize(string path) => 0;

    public byte[]? ReadAllBytes(string path) => null;

    public Stream? OpenRead(string path) => null;
}
