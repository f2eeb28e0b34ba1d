using System.ComponentModel;
using System.Xml;
using System.Xml.Linq;

namespace Orvanta.Engine.Platform;

public sealed partial class SystemSchemeHandlers
{
    // Best effort: the handlers the user's launch services preferences record, read with plutil.
    // An application that claims a scheme without ever having been chosen is not seen.
    private bool HasMacHandler(string scheme)
    {
        if (!File.Exists(_launchServicesPreferences))
        {
            return false;
        }
        try
        {
            if (Run("plutil", ["-convert", "xml1", "-o", "-", _launchServicesPreferences], out var output) != ToolEnd.Answered)
            {
                return false;
            }
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(output), settings);
            return XDocument.Load(reader).Descendants("key")
                .Where(k => k.Value == "LSHandlerURLScheme")
                .Select(k => k.ElementsAfterSelf().FirstOrDefault())
                .Any(v => v is { Name.LocalName: "string" } && string.Equals(v.Value, scheme, StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or XmlException)
        {
            return false;
        }
    }
}
