/*
 * Turns the text of a release history into a ReleaseHistory, or into a list of problems and null.
 * Parse makes one pass over the lines, sorting each into skipped, identifier or version, and then
 * checks what only the whole text can show. A bad line is recorded and the pass goes on.
 */
using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace Orvanta.Shell.Generators;

/// <summary>
/// Reads the release history data file: one version per line, oldest first, the newest (the
/// current release) last; one line "bundleIdentifier = ID"; blank lines and lines starting
/// with '#' are skipped. Every problem is collected with its line, so one build lists them all.
/// </summary>
public static class ReleaseHistoryParser
{
    private const string IdentifierKey = "bundleIdentifier";

    // Each version becomes a member name, so it may hold only letters, digits and single '.' or '_' between them.
    private static readonly Regex VersionPattern = new("^[0-9A-Za-z]+([._][0-9A-Za-z]+)*$", RegexOptions.CultureInvariant);
    private static readonly Regex IdentifierPattern = new("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The caller's list should be empty on entry, since any entry in it, even an older one, makes
    /// the result null.
    /// </summary>
    public static ReleaseHistory? Parse(string text, List<HistoryProblem> problems)
    {
        string? identifier = null;
        var identifierLines = 0;
        var versions = new List<string>();
        var members = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = (text ?? "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also removes the '\r' that a Windows line ending leaves after the split; a byte
            // order mark is not white space and needs its own step.
            var line = lines[i].Trim().TrimStart('\uFEFF');
            var number = i + 1;
            if (line.Length == 0 || line.StartsWith("#", StringComparison.Ordinal))
            {
                continue;
            }
            if (line.StartsWith(IdentifierKey, StringComparison.Ordinal))
            {
                identifierLines++;
                var value = line.Substring(IdentifierKey.Length).Trim();
                // The value loses its '=' inside the condition, so the branches below see the bare
                // identifier; without '=' the second half never runs.
                if (!value.StartsWith("=", StringComparison.Ordinal) || !IdentifierPattern.IsMatch(value = value.Substring(1).Trim()))
                {
                    problems.Add(new HistoryProblem(number, $"'{line}' should read 'bundleIdentifier = com.example.app' (an application id: dot-separated names)."));
                }
                else if (identifier is not null)
                {
                    problems.Add(new HistoryProblem(number, "The bundle identifier is given twice; keep one line."));
                }
                else
                {
                    identifier = value;
                }
                continue;
            }
            if (!VersionPattern.IsMatch(line))
            {
                problems.Add(new HistoryProblem(number, $"'{line}' is not a version this history can hold: letters and digits with single '.' or '_' between them, nothing else (it becomes a member name)."));
                continue;
            }
            // Duplicates are compared by member name, not by text: "1.2" and "1_2" both give
            // Version_1_2 and would collide.
            var member = ReleaseHistory.MemberName(line);
            if (members.TryGetValue(member, out var earlier))
            {
                problems.Add(new HistoryProblem(number, $"'{line}' gives the member {member}, as line {earlier} already does; each release is listed once."));
                continue;
            }
            members.Add(member, number);
            versions.Add(line);
        }
        // Malformed identifier lines count too, so they are not also reported as missing.
        if (identifierLines == 0)
        {
            problems.Add(new HistoryProblem(0, "The release history has no 'bundleIdentifier = ...' line."));
        }
        if (versions.Count == 0)
        {
            problems.Add(new HistoryProblem(0, "The release history lists no version; add the released versions, oldest first, one per line."));
        }
        // With no problems, exactly one identifier line was accepted, so identifier cannot be null
        // here.
        return problems.Count == 0 ? new ReleaseHistory(identifier!, versions) : null;
    }
}
