using Orvanta.Shell;

namespace Orvanta.Launcher;

/// <summary>
/// The boot scene's entry component, kept on the run: a game that loads its own scene destroys
/// the entry object, but what the update found (the check of the cached files) is still the run's
/// to report.
/// </summary>
internal sealed record BootEntry(StartApp Entry);
