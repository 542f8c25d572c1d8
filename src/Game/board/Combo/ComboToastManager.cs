using System.Numerics;
using Engine;
using Engine.UI;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Decides whether a combo deserves its banner (from <see cref="minComboCount"/> merges on) and keeps
/// the scene's one <see cref="ComboToast"/>: a new combo restarts the banner at once with its picture.
/// </summary>
public sealed class ComboToastManager : SingletonBehaviour<ComboToastManager>
{
    public const string TAG = "ComboToastManager";

    /// <summary>Resource path of the banner template.</summary>
    public const string PrefabPath = "Prefabs/UI/ComboToast";

    /// <summary>Height of the banner above the manager's centre, UI units.</summary>
    public const float BannerY = 380f;

    public Template? comboToastPrefab;
    public int minComboCount = 3;
    public bool enableComboToast = true;
    public ComboToast? currentToast;
    public Canvas? parentCanvas;

    protected override void Awake()
    {
        base.Awake();
        if (Node.IsDestroyed) return;
        comboToastPrefab ??= Resources.Load<Template>(PrefabPath);
        parentCanvas ??= Canvas.FindNearest(Node);
    }

    protected override void OnDestroy()
    {
        if (currentToast != null) currentToast.OnToastComplete = null;
    }

    /// <summary>Shows the banner of a combo of at least <see cref="minComboCount"/>, restarting one still on screen.</summary>
    public void ShowComboToast(int comboCount)
    {
        if (!enableComboToast || comboCount < minComboCount) return;
        if (currentToast != null && currentToast.IsShowing) currentToast.Hide(false);
        if (currentToast == null) CreateToast();
        currentToast?.ShowCombo(comboCount);
    }

    /// <summary>Hides a banner on screen with its animation.</summary>
    public void HideCurrentToast()
    {
        if (currentToast != null && currentToast.IsShowing) currentToast.Hide(true);
    }

    public void SetComboToastEnabled(bool enabled) => enableComboToast = enabled;

    public void SetMinComboCount(int count) => minComboCount = Math.Max(1, count);

    private void CreateToast()
    {
        try
        {
            if (comboToastPrefab == null) return;
            var node = comboToastPrefab.Instantiate(Node, active: true);
            var toast = node.GetComponent<ComboToast>();
            if (toast == null)
            {
                EngineObject.Destroy(node);
                return;
            }
            if (node.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, BannerY);
            toast.OnToastComplete = OnToastComplete;
            currentToast = toast;
        }
        catch (Exception)
        {
            // Without a banner the combo simply shows nothing.
        }
    }

    private void OnToastComplete() { }
}
