/*
 * Holds the folder and file names that decide what an input file becomes, together with the help
 * text that explains them to users. InputScanner compares names with the atlas, template and GUID
 * suffixes ignoring case, and InputAsset appends the GUID suffix to a source path. The help text
 * spells the same names out by hand, so a changed constant needs the text changed with it.
 */
namespace Orvanta.Tools.Pack;

/// <summary>The rules that map an input folder onto package assets, as the help text states them.</summary>
public static class InputConventions
{
    public const string AssetsFolder = "Assets";
    public const string AtlasSuffix = ".atlas";
    public const string BordersFile = "borders.json";
    /// <summary>
    /// This also ends in ".json", so InputScanner tests it before the plain extension; only ".json"
    /// is cut from the location, so "Assets/Door.prefab.json" loads as "Assets/Door.prefab".
    /// </summary>
    public const string ObjectTemplateSuffix = ".prefab.json";
    public const string GuidSuffix = ".guid";

    public const string HelpText =
        """
        Input folder conventions (everything under <input>/Assets/ is packed; hidden files are skipped):
          *.bytes          raw bytes, location = the path, e.g. Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes
          *.txt, *.json    text (UTF-8; JSON must parse), location = the path
          *.prefab.json    object template (scene data JSON), location = the path without ".json"
          *.png            texture, location = the path
          *.wav, *.ogg,    sound (WAV, Ogg Vorbis, MP3; the file must be the format its name says),
          *.mp3            location = the path; a package with sounds has manifest schema 2
          NAME.atlas/      sprite atlas of the PNG sprites in the folder (sprite name = file name without
                           ".png"), location = the folder's path without ".atlas"; an optional
                           borders.json gives nine-slice borders as [left, bottom, right, top] pixels:
                           { "button": [8, 8, 8, 8] }
        Each folder's files go into one bundle named after the folder ("Assets/UI" -> "assets_ui");
        each atlas is a bundle of its own.
        GUIDs: an asset's GUID derives from its location, so rebuilding keeps it. To keep it through a
        rename, give the asset a GUID file beside it ("logo.png.guid", "Main.atlas.guid") holding 32 hex
        digits, and move the two together; --write-guids writes one for every asset that has none.
        """;
}
