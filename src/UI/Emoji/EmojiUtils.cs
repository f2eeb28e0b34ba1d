using System.Collections;

namespace Orvanta.UI;

/// <summary>Small checks the emoji code shares.</summary>
public static class EmojiUtils
{
    /// <summary>True when <paramref name="e"/> is missing, gives no enumerator, or yields nothing.</summary>
    public static bool IsNullOrEmpty(IEnumerable? e)
    {
        if (e is null)
        {
            return true;
        }
        // A collection reports its count, so no enumerator has to be made.
        if (e is ICollection collection)
        {
            return collection.Count == 0;
        }
        var enumerator = e.GetEnumerator();
        if (enumerator is null)
        {
            return true;
        }
        try
        {
            return !enumerator.MoveNext();
        }
        finally
        {
            (enumerator as IDisposable)?.Dispose();
        }
    }
}
