using Service.Log;

namespace GameMain;

public static class TaskExtensions
{
    public const string TAG = "TaskExtensions";

    /// <summary>
    /// Lets an asynchronous operation run without the caller waiting; an exception that ends it is
    /// logged and goes no further.
    /// </summary>
    public static void Forget(this Task task) => _ = Observe(task);

    private static async Task Observe(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            LogUtils.Error(TAG, e.Message);
        }
    }
}
