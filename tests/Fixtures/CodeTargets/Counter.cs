namespace CodeTargets;

#pragma warning disable CA2211 // tests read and write these fields by name

/// <summary>Static members that the code-loading tests find, call, read and write by name.</summary>
public static class Counter
{
    public static int Value = 7;

    public static int Add(int amount)
    {
        Value += amount;
        return Value;
    }

    public static void Fail() => throw new InvalidOperationException("Counter.Fail was called.");
}
