using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vantrel.Engine.Storage;

/// <summary>
/// Reads files of the stores as regular files only, up to a size cap: a FIFO would block the reader
/// for ever and a link to a device (/dev/zero) would fill memory. A refused read gives nothing and
/// leaves the rule that refused it in <see cref="lastRefusal"/>.
/// </summary>
public static class SafeFile
{
    /// <summary>The largest file the stores read whole.</summary>
    public const long MaxBytes = 64L << 20;

    [ThreadStatic]
    private static string? t_lastRefusal;

    /// <summary>Why the last read on this thread was refused (not a regular file, too large), or null.</summary>
    public static string? lastRefusal => t_lastRefusal;

    public static void ClearRefusal() => t_lastRefusal = null;

    /// <summary>Whether a regular file is there (it is never opened for reading).</summary>
    public static bool Exists(string path)
    {
        using var stream = OpenRegular(path, record: false);
        return stream != null;
    }

    /// <summary>The whole file, or null when it is missing, unreadable, not a regular file or larger than <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes = MaxBytes)
    {
        t_lastRefusal = null;
        try
        {
            using var stream = OpenRegular(path, record: true);
            if (stream == null) return null;
            long length = stream.Length;
            if (length > maxBytes) return Refuse(path, "larger than " + (maxBytes >> 20) + " MiB");
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) return Refuse(path, "shorter than its size");
                read += n;
            }
            // A device reports no size and never ends: one byte past the size tells it from a file.
            if (stream.ReadByte() >= 0) return Refuse(path, "not a regular file");
            return bytes;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return null;
        }
    }

    /// <summary>An open stream on a regular file (the caller closes it), or null.</summary>
    public static Stream? OpenRead(string path) => OpenRegular(path, record: true);

    private static byte[]? Refuse(string path, string rule)
    {
        t_lastRefusal = Path.GetFileName(path) + " is " + rule;
        return null;
    }

    private static Stream? OpenRegular(string path, bool record)
    {
        FileStream stream;
        try
        {
            if (Directory.Exists(path)) return null;
            if (OperatingSystem.IsWindows())
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            else
            {
                // Non-blocking, so opening a FIFO returns at once instead of waiting for a writer.
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                int fd = Open(bytes, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
                if (fd < 0) return null;
                stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
            }
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return null;
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            if (record) Refuse(path, "not a regular file");
            return null;
        }
        return stream;
    }

    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    internal static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
