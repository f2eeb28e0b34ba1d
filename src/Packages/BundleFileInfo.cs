namespace Orvanta.Packages;

/// <summary>What a decryption service is told about the bundle file to open: its name, where it lies and the CRC-32 the bundle loader must check.</summary>
public sealed record BundleFileInfo(string BundleName, string LocalPath, uint Crc);
