using Network;
using Service.Network.Api;
using Service.Tools;

namespace GameMain;

/// <summary>The four task calls of the game server, each checking the network first.</summary>
public interface ITaskServer
{
    Task<Result<TaskListData>> GetTaskList();
    Task<Result<TaskReportData>> ReportTask(string taskCode);
    Task<Result<CheckIn7Data>> CheckIn7(string taskCode);
    Task<Result<ClaimCheckInNodeData>> ClaimCheckInNode(int day, string nodeTaskCode);
}

/// <summary>
/// Where the task service sends its calls: the game server through <see cref="TaskApi"/>, or a fake
/// that a test installs.
/// </summary>
public static class TaskServer
{
    public static ITaskServer Current { get => S.Current; set => S.Current = value; }

    private sealed class State
    {
        public ITaskServer Current = new GameServerTasks();
    }

    private static State S => GameRun.Current.Get<State>();

    private sealed class GameServerTasks : ITaskServer
    {
        public Task<Result<TaskListData>> GetTaskList() => TaskApi.GetTaskList(true);
        public Task<Result<TaskReportData>> ReportTask(string taskCode) => TaskApi.ReportTask(taskCode, true);
        public Task<Result<CheckIn7Data>> CheckIn7(string taskCode) => TaskApi.CheckIn7(taskCode, true);
        public Task<Result<ClaimCheckInNodeData>> ClaimCheckInNode(int day, string nodeTaskCode) => TaskApi.ClaimCheckInNode(day, nodeTaskCode, true);
    }
}
