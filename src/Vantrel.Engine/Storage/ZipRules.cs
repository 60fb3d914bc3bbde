namespace Vantrel.Engine.Storage;

/// <summary>
/// What a user of <see cref="ZipArchiveReader"/> accepts beyond the format itself. The defaults read an archive
/// as a plain set of files: zip64 records are followed; directories, encrypted entries, entries without a name
/// and entries whose zip64 sizes do not fit are left out of the table; of two entries with one name the first is
/// kept. A user with stricter rules overrides them, refusing the archive by throwing
/// <see cref="InvalidDataException"/>. An instance is used for one archive only, so rules may keep counts across
/// its entries.
/// </summary>
internal class ZipRules
{
    /// <summary>Plain rules; they keep no state, so one instance serves every archive.</summary>
    public static readonly ZipRules Plain = new();

    /// <summary>Whether zip64 end records and extra fields are read; when not, the 32-bit fields are taken as they stand.</summary>
    public virtual bool followsZip64 => true;

    /// <summary>Whether the end record and its comment must end the archive, with no bytes after them.</summary>
    public virtual bool endRecordEndsArchive => false;

    /// <summary>Whether entry data must lie before the central directory rather than anywhere in the archive.</summary>
    public virtual bool dataBeforeDirectory => false;

    /// <summary>Whether an entry's local header must carry the same name as its central directory record.</summary>
    public virtual bool localNamesMatch => false;

    /// <summary>Checks the end record before the directory is read.</summary>
    public virtual void CheckEnd(in ZipEndRecord end)
    {
    }

    /// <summary>
    /// Whether the entry goes into the table (false leaves it out); <paramref name="directoryOffset"/> is where
    /// the central directory starts.
    /// </summary>
    public virtual bool Admit(ZipEntry entry, long directoryOffset) =>
        entry.name.Length > 0 && !entry.name.EndsWith('/') && !entry.encrypted
        && entry.size >= 0 && entry.compressedSize >= 0 && entry.localHeaderOffset >= 0;

    /// <summary>Called for an admitted entry whose name the table already holds; the first one stays.</summary>
    public virtual void Duplicate(ZipEntry entry)
    {
    }
}
