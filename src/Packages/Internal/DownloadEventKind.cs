/*
 * Tags a DownloadEvent with what happened to the file it names.
 */
namespace Orvanta.Packages.Internal;

internal enum DownloadEventKind
{
    FileStarted,
    AttemptFailed,
    FileFailed,
    PatchFellBack,
}
