namespace Vantrel.Engine.Rendering;

/// <summary>The index size a mesh asks for. Meshes draw whatever their size: large ones are split into parts.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}
