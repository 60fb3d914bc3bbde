using System.Runtime.InteropServices;

namespace Vantrel.Tests.Engine.Audio;

/// <summary>
/// Points the Linux sound library at its "null" playback device (it takes samples and plays nothing), so the
/// machine's sound device opens on a machine without sound hardware. Set in the process's own environment,
/// where the sound library reads it.
/// </summary>
internal static class NullAlsa
{
    private static readonly Lazy<bool> s_set = new(Set);

    /// <summary>False where there is no such library to point.</summary>
    public static bool Use() => s_set.Value;

    private static bool Set()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var conf = Path.Combine(Path.GetTempPath(), $"vantrel-null-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(conf);
        return setenv("ALSA_CONFIG_PATH", conf, 1) == 0;
    }

    [DllImport("libc.so.6", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
