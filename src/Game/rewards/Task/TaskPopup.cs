using Service.UI;

namespace GameMain;

[PopupPath(PATH)]
public class TaskPopup : Popup
{
    public const string TAG = "TaskPopup";
    public const string PATH = "Task/TaskPopup";
}
