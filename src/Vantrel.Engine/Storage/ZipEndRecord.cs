namespace Vantrel.Engine.Storage;

/// <summary>
/// The end of central directory record as found, before any zip64 record is followed: the disk numbers and the
/// two entry counts, and whether the record defers to a zip64 end record (a field saturated and a locator
/// before it).
/// </summary>
internal readonly record struct ZipEndRecord(ushort disk, ushort directoryDisk, ushort diskEntries, ushort entries, bool zip64);
