namespace Orvanta.Tools.Pack;

/// <summary>How a bundle file is stored on the content server.</summary>
public enum BundleForm
{
    /// <summary>A 32-byte prefix, then the engine bundle; what the shell's Host play mode reads.</summary>
    Offset,

    /// <summary>Every byte of the engine bundle XORed with the one-byte key.</summary>
    Xor,
}
