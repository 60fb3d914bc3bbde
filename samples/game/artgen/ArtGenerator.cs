using System.Globalization;
using System.Text;

namespace Vantrel.Samples.ArtGen;

/// <summary>
/// Writes the sample game's art and its pack sources into one folder (normally samples/game/assets/Res/Generated),
/// replacing what was there. Four bundle folders: "Units" (soldier sheets in two team colours), "Buildings" (the
/// barracks at twelve of its 36 facings), "Tiles" (hexagonal ground tiles) and "Interface" (buttons, a panel,
/// icons), plus "Prefabs", whose templates refer to sprites in the others, and "Sounds" (a click, a thud and a
/// looping tune, one bundle each). The output depends on nothing but this code.
/// </summary>
public static class ArtGenerator
{
    public static readonly (string name, Rgba colour)[] Teams = [("blue", Rgba.Hex(0x2F6FD0)), ("red", Rgba.Hex(0xC8352E))];

    /// <summary>Generates into <paramref name="folder"/>; returns the files written, relative to it.</summary>
    public static List<string> Write(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);

        // Units: one sheet and atlas per team; frames named soldier_TEAM_FACING_N, pivot at the feet.
        files["Units/bundle.json"] = Text("{ \"main\": \"soldier_blue.atlas.json\" }\n");
        foreach (var (team, colour) in Teams)
        {
            files[$"Units/soldier_{team}.png"] = SoldierSheet.Draw(colour).ToPng();
            var names = SoldierSheet.Facings.SelectMany(f => Enumerable.Range(0, SoldierSheet.Frames).Select(i => $"soldier_{team}_{f}_{i}"));
            files[$"Units/soldier_{team}.atlas.json"] = Text($$"""
                {
                  "image": "soldier_{{team}}.png",
                  "filter": "bilinear",
                  "pivot": [0.5, {{F(8.0 / SoldierSheet.Cell)}}],
                  "grid": { "cell": [{{SoldierSheet.Cell}}, {{SoldierSheet.Cell}}], "names": [{{Quoted(names)}}] }
                }

                """);
        }

        // Buildings: every third facing of 36, pivot where the building meets the ground.
        files["Buildings/bundle.json"] = Text("{ \"main\": \"barracks.atlas.json\" }\n");
        files["Buildings/barracks.png"] = BuildingSheet.Draw().ToPng();
        files["Buildings/barracks.atlas.json"] = Text($$"""
            {
              "image": "barracks.png",
              "pivot": [0.5, {{F(36.0 / BuildingSheet.Cell)}}],
              "grid": { "cell": [{{BuildingSheet.Cell}}, {{BuildingSheet.Cell}}], "names": [{{Quoted(BuildingSheet.Facings.Select(BuildingSheet.SpriteName))}}] }
            }

            """);

        // Tiles: the hexagons, and a material to draw the ground with.
        files["Tiles/bundle.json"] = Text("{ \"main\": \"hex.atlas.json\" }\n");
        files["Tiles/hex.png"] = TileSheet.Draw().ToPng();
        files["Tiles/hex.atlas.json"] = Text($$"""
            {
              "image": "hex.png",
              "grid": { "cell": [{{TileSheet.CellW}}, {{TileSheet.CellH}}], "names": [{{Quoted(TileSheet.Kinds.Select(k => "hex_" + k))}}] }
            }

            """);
        files["Tiles/Ground.mat.json"] = Text("""
            {
              "shader": "Sprites/Default",
              "renderQueue": 2000,
              "blend": "alpha",
              "properties": { "_MainTex": { "texture": "hex.png" }, "_Color": [1, 1, 1, 1] }
            }

            """);

        // Interface: rectangles are given from the bottom left of the picture.
        files["Interface/bundle.json"] = Text("{ \"main\": \"interface.atlas.json\" }\n");
        files["Interface/interface.png"] = InterfaceSheet.Draw().ToPng();
        var ui = new StringBuilder();
        ui.Append("{\n  \"image\": \"interface.png\",\n  \"filter\": \"bilinear\",\n  \"sprites\": [\n");
        for (int i = 0; i < InterfaceSheet.Sprites.Length; i++)
        {
            var (name, x, y, w, h, border) = InterfaceSheet.Sprites[i];
            ui.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{name}\", \"rect\": [{x}, {InterfaceSheet.Size - y - h}, {w}, {h}]");
            if (border > 0) ui.Append(CultureInfo.InvariantCulture, $", \"border\": [{border}, {border}, {border}, {border}]");
            ui.Append(i + 1 < InterfaceSheet.Sprites.Length ? " },\n" : " }\n");
        }
        ui.Append("  ]\n}\n");
        files["Interface/interface.atlas.json"] = Text(ui.ToString());

        // Prefabs: templates whose sprites live in the other bundles (so this bundle depends on them).
        files["Prefabs/bundle.json"] = Text("{ \"main\": \"Soldier.prefab\" }\n");
        files["Prefabs/Soldier.prefab"] = Text("""
            {
              "components": [
                { "type": "SpriteRenderer", "fields": {
                    "sprite": { "$ref": "../Units/soldier_blue.atlas.json", "name": "soldier_blue_south_0", "kind": "sprite" },
                    "sortingOrder": 20 } }
              ]
            }

            """);
        files["Prefabs/Barracks.prefab"] = Text("""
            {
              "components": [
                { "type": "SpriteRenderer", "fields": {
                    "sprite": { "$ref": "../Buildings/barracks.atlas.json", "name": "barracks_00", "kind": "sprite" },
                    "sortingOrder": 10 } }
              ]
            }

            """);
        // The turning barracks plays its facings as a flip-book, with no script involved.
        var turns = string.Join(",\n", BuildingSheet.Facings.Select(f =>
            $"            {{ \"$ref\": \"../Buildings/barracks.atlas.json\", \"name\": \"{BuildingSheet.SpriteName(f)}\", \"kind\": \"sprite\" }}"));
        files["Prefabs/TurningBarracks.prefab"] = Text($$"""
            {
              "components": [
                { "type": "SpriteRenderer", "fields": {
                    "sprite": { "$ref": "../Buildings/barracks.atlas.json", "name": "barracks_00", "kind": "sprite" },
                    "sortingOrder": 10 } },
                { "type": "SpriteMovie", "fields": { "FPS": 4, "IsFloop": true, "IsAutoPlay": true, "SpriteFrames": [
            {{turns}}
                  ] } }
              ]
            }

            """);
        files["Prefabs/Camera.prefab"] = Text("""
            {
              "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 2.7 } } ]
            }

            """);
        files["Prefabs/Icon.prefab"] = Text("""
            {
              "components": [
                { "type": "SpriteRenderer", "fields": {
                    "sprite": { "$ref": "../Interface/interface.atlas.json", "name": "icon_gold", "kind": "sprite" },
                    "sortingOrder": 5000 } }
              ]
            }

            """);
        files["Prefabs/Tile.prefab"] = Text("""
            {
              "components": [
                { "type": "SpriteRenderer", "fields": {
                    "sprite": { "$ref": "../Tiles/hex.atlas.json", "name": "hex_grass", "kind": "sprite" },
                    "sharedMaterial": { "$ref": "../Tiles/Ground.mat.json" },
                    "sortingOrder": 0 } }
              ]
            }

            """);

        // Sounds: one bundle each (no bundle.json), so the sound manager loads each by its own path.
        files["Sounds/click.wav"] = SoundSheet.Click();
        files["Sounds/drop.wav"] = SoundSheet.Drop();
        files["Sounds/theme.wav"] = SoundSheet.Music();

        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        foreach (var (path, bytes) in files)
        {
            var target = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        return files.Keys.ToList();
    }

    private static byte[] Text(string s) => new UTF8Encoding(false).GetBytes(s.Replace("\r\n", "\n"));

    private static string F(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => "\"" + n + "\""));
}
