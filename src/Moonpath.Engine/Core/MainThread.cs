using System.Collections.Concurrent;

namespace Moonpath.Engine;

/// <summary>
/// The queue through which work finished elsewhere (HTTP answers, loads, ad callbacks) comes
/// back to the main thread. Drained at the start of every frame, in posting order.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> s_Queue = new();
    static int s_MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Runs the action on the main thread at the start of the next frame.</summary>
    public static void Post(Action action) => s_Queue.Enqueue(action);

    public static int Pending => s_Queue.Count;

    internal static void BindToCurrentThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before the call; work posted while draining waits a frame.</summary>
    internal static void Drain()
    {
        int n = s_Queue.Count;
        for (int i = 0; i < n && s_Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"main-thread callback failed: {e}"); }
        }
    }

    internal static void Clear()
    {
        while (s_Queue.TryDequeue(out _)) { }
    }
}
