namespace Orvanta.Tools.Pack;

/// <summary>What a client on an earlier release still served downloads to reach the new version: by patch where the chunk indexes allow, whole files otherwise.</summary>
public sealed record ReleaseDownload(string Version, long Release, int Bundles, long Bytes, long WholeFileBytes);
