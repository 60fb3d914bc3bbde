using Vantrel.Samples.ArtGen;

// artgen [FOLDER]: draws the sample game's art into FOLDER (default: the sample's Res/Generated beside this project).
string folder = args.Length > 0 ? args[0]
    : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "assets", "Res", "Generated"));
if (args.Length > 1 || folder.StartsWith('-'))
{
    Console.Error.WriteLine("usage: artgen [FOLDER]");
    return 2;
}
var files = ArtGenerator.Write(folder);
Console.WriteLine($"artgen: {files.Count} files in {folder}");
return 0;
