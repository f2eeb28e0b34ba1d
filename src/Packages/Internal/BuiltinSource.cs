namespace Orvanta.Packages.Internal;

/// <summary>The built-in file system as a package uses it: its folder, its decryption service and the sizes of the files it ships.</summary>
internal sealed record BuiltinSource(string Root, IDecryptionServices? Decryption, IReadOnlyDictionary<string, long> Files)
{
    public string PathOf(string fileName) => System.IO.Path.Combine(Root, fileName);

    public bool Has(string fileName, long size) => Files.TryGetValue(fileName, out var actual) && actual == size;

    public static BuiltinSource Open(string root, IDecryptionServices? decryption)
    {
        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        var folder = new DirectoryInfo(root);
        if (folder.Exists)
        {
            foreach (var file in folder.EnumerateFiles())
            {
                files[file.Name] = file.Length;
            }
        }
        return new BuiltinSource(folder.FullName, decryption, files);
    }
}
