using System.Runtime.CompilerServices;

// The signed links read their clock and key through internal seams so tests can pin both.
[assembly: InternalsVisibleTo("Orvanta.Shell.Tests")]
