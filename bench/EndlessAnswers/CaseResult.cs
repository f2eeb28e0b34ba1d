namespace Orvanta.Bench.EndlessAnswers;

/// <summary>What one case's child process reports: how the answer ended, after how long, and the process's peak resident memory.</summary>
public sealed record CaseResult(string Outcome, double Seconds, long PeakResidentBytes);
