namespace Orvanta.Packages.Internal;

/// <summary>Something a download worker tells the main thread: a file began, failed for good, or an attempt failed.</summary>
internal sealed record DownloadEvent(DownloadEventKind Kind, string FileName, long Size = 0, string Error = "");
