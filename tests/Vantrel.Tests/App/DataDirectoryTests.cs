using Vantrel.Tests.Support;

namespace Vantrel.Tests.App;

/// <summary>
/// Each game gets its own data folder under the user's data folder unless `--data-dir` chooses one: real runs
/// of the executable with the user's data folder in a temp folder.
/// </summary>
public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Package(string where) => ScriptPackage.Build(Path.Combine(_dir.Path, where), """
        function Init() print("data: " .. Engine.Application.persistentDataPath) Engine.Application.Quit() end
        function Main() end
        """);

    private string DataPathOf(string package, params string[] more)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_dir.Path, "user") };
        using var p = VantrelProcess.Run(["run", package, "--headless", "--no-update", "--frames", "5", .. more], environment: env);
        Assert.True(p.exitCode == 0, p.ToString());
        var line = Assert.Single(p.stdoutLines, l => l.StartsWith("[info] data: ", StringComparison.Ordinal));
        return line["[info] data: ".Length..];
    }

    [Fact]
    public void Two_packages_get_two_folders_and_the_same_package_the_same_one_each_run()
    {
        // Both packages are in folders named "pkg": the hash of the full path keeps them apart.
        var first = Package("one");
        var second = Package("two");
        var a = DataPathOf(first);
        var b = DataPathOf(second);
        Assert.NotEqual(a, b);
        Assert.Equal(a, DataPathOf(first));
        foreach (var path in (string[])[a, b])
        {
            Assert.Equal(Path.Combine(_dir.Path, "user", "Vantrel"), Path.GetDirectoryName(path));
            Assert.Matches("^pkg-[0-9a-f]{8}$", Path.GetFileName(path));
            Assert.True(Directory.Exists(path));
        }
    }

    [Fact]
    public void The_data_dir_option_wins()
    {
        var chosen = Path.Combine(_dir.Path, "chosen");
        Assert.Equal(chosen, DataPathOf(Package("one"), "--data-dir", chosen));
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "user", "Vantrel")));
    }
}
