/*
 * Has plutil convert the preferences file to XML and searches the result for the scheme, blocking
 * the caller meanwhile. HasHandler answers false alike for an invalid scheme, a missing file, a
 * failed or slow conversion and malformed XML, so false does not prove that no handler exists.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Xml;
using System.Xml.Linq;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// Best effort on macOS: the handlers the user's launch services preferences record, read with
/// plutil. An application that claims a scheme without ever having been chosen is not seen.
/// </summary>
public sealed class MacSchemeHandlerLookup : ISchemeHandlerLookup
{
    private readonly string _preferences;

    public MacSchemeHandlerLookup(string? preferencesFile = null)
    {
        _preferences = preferencesFile ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            "Library/Preferences/com.apple.LaunchServices/com.apple.launchservices.secure.plist");
    }

    public bool HasHandler(string scheme)
    {
        if (!LinkScheme.IsValid(scheme) || !File.Exists(_preferences))
        {
            return false;
        }
        var start = new ProcessStartInfo("plutil") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-convert", "xml1", "-o", "-", _preferences })
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(start)!;
            // Both pipes are drained while plutil runs; if one filled up, the child would block on
            // writing and could not exit within the wait.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(3)) || process.ExitCode != 0)
            {
                return false;
            }
            // An XML property list carries a DOCTYPE, which the reader rejects by default with an
            // XmlException; here it is skipped.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(output.Result), settings);
            // A key and its value are siblings in a property list, so the element right after the
            // key holds the scheme; "FB" matches a recorded "fb".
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
