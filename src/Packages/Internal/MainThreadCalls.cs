namespace Orvanta.Packages.Internal;

/// <summary>Lets work on the thread pool ask the main thread for something (shell objects are used only there) and await the answer.</summary>
internal static class MainThreadCalls
{
    public static Task<T> CallAsync<T>(SynchronizationContext mainThread, Func<T> call)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        mainThread.Post(_ =>
        {
            try
            {
                answer.SetResult(call());
            }
            catch (Exception e)
            {
                answer.SetException(e);
            }
        }, null);
        return answer.Task;
    }
}
