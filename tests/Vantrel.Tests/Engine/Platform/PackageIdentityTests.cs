/*
 * Checks the names derived from package paths. NameOf reduces the last folder or file name to a
 * small set of characters, and DataFolderNameOf adds a suffix that tells packages apart. The
 * default data path ends in that folder name.
 */
using Vantrel.Engine.Platform;

namespace Vantrel.Tests.Engine.Platform;

/// <summary>Safe names made from package paths, whatever the folder is called.</summary>
public sealed class PackageIdentityTests
{
    /// <summary>
    /// Unsupported characters between words become one underscore and are dropped at the ends, so
    /// "My Game (beta)" gives "my_game_beta". With nothing left, as for the Chinese name, the
    /// result is "game".
    /// </summary>
    [Theory]
    [InlineData("/games/Tollbrook", "tollbrook")]
    [InlineData("/games/My Game (beta)/", "my_game_beta")]
    [InlineData("/games/../etc/passwd", "passwd")]
    [InlineData("/games/..hidden", "hidden")]
    [InlineData("/games/saga.ZIP", "saga")]
    [InlineData("/games/游戏", "game")]
    [InlineData("/games/a-b_c", "a-b_c")]
    public void Names_keep_lower_case_ASCII_letters_digits_dashes_and_underscores(string path, string name) =>
        Assert.Equal(name, PackageIdentity.NameOf(path));

    [Fact]
    public void A_long_or_hostile_name_stays_short_and_inside_its_folder()
    {
        // The 1000 letters are cut to 40, then a dash and eight hex digits follow; nothing of the
        // shell text remains.
        var name = PackageIdentity.DataFolderNameOf("/games/" + new string('x', 1000) + "$(rm -rf ~)");
        Assert.Matches("^x{40}-[0-9a-f]{8}$", name);
    }

    [Fact]
    public void The_folder_name_tells_packages_of_the_same_folder_name_apart_and_keeps_one_package_the_same()
    {
        Assert.NotEqual(PackageIdentity.DataFolderNameOf("/a/build"), PackageIdentity.DataFolderNameOf("/b/build"));
        Assert.Equal(PackageIdentity.DataFolderNameOf("/a/build"), PackageIdentity.DataFolderNameOf("/a/build/"));
        // The path is resolved before the suffix is made, so another spelling of the same folder
        // keeps the same data.
        Assert.Equal(PackageIdentity.DataFolderNameOf("/a/build"), PackageIdentity.DataFolderNameOf("/a/x/../build"));
        Assert.EndsWith("/Vantrel/" + PackageIdentity.DataFolderNameOf("/a/build"), Application.DefaultPersistentDataPath("/a/build"));
    }
}
