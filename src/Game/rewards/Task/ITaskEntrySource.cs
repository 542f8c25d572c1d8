using Service.Network.Api;

namespace GameMain;

/// <summary>
/// What the home screen's task entry reads of the daily-task service: the current task list, whether
/// some task wants the player's attention, and a notice after every successful fetch of the list.
/// </summary>
public interface ITaskEntrySource
{
    /// <summary>Raised after every successful fetch, once the list was replaced.</summary>
    event Action? OnTaskListUpdated;

    /// <summary>The current list of tasks, in server order.</summary>
    IReadOnlyList<TaskItemData> Tasks { get; }

    bool HasRedDot();
}
