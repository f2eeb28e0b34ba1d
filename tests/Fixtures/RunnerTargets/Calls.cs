namespace Game;

#pragma warning disable CA2211 // the tests read these fields by name, as game code would be read

/// <summary>Static methods and fields that the registry and the runners reach by name; the counters tell the tests what ran.</summary>
public class Calls
{
    public static int Seven = 7;
    public static string? Nothing;
    public static int PingCount;
    public static int AnswerCount;

    public static void Ping() => PingCount++;

    public static int Answer()
    {
        AnswerCount++;
        return 42;
    }

    public static string Join(string text, int number) => text + number;

    public static void Explode() => throw new InvalidOperationException("Explode was called.");

    public void NeedsInstance() => PingCount++;
}
