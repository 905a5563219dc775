using Vorbel.Engine;

/// <summary>Runs the asynchronous flows that controls start and do not wait for.</summary>
internal static class QuizTasks
{
    /// <summary>
    /// Lets a started flow go on by itself. The flows catch what they expect; anything else is
    /// recorded with the engine host instead of being lost, and never reaches the main loop.
    /// </summary>
    public static void Forget(Task task)
    {
        if (task.IsCompleted)
        {
            if (task.Exception is { } done) EngineHost.RecordError(done.GetBaseException());
            return;
        }
        task.ContinueWith(static t => EngineHost.RecordError(t.Exception!.GetBaseException()),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
