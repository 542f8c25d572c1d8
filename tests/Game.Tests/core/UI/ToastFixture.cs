/*
 * Builds a ToastManager for the toast tests and reads back the text of a toast. The static
 * constructor registers the template, a 400 by 80 root with a Text child, before MakeManager asks
 * for it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Service.UI;

namespace Game.Tests.Popups;

public static class ToastFixture
{
    public const string TemplatePath = "Tests/Toast";

    static ToastFixture()
    {
        Templates.Register(TemplatePath, root =>
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 80);
            var label = new Node("Label");
            label.SetParent(root, false);
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>();
        });
    }

    /// <summary>A toast manager on its own canvas with the test toast template.</summary>
    public static ToastManager MakeManager(bool singleMode)
    {
        var node = new Node("Toasts");
        // Kept inactive until the prefab and the mode are set, so that the manager does not start
        // without them.
        node.SetActive(false);
        node.AddComponent<Canvas>();
        var manager = node.AddComponent<ToastManager>();
        manager.toastPrefab = Templates.Get(TemplatePath);
        manager.singleMode = singleMode;
        node.SetActive(true);
        return manager;
    }

    public static string? TextOf(RectTransform toast) => toast.Node.GetComponentInChildren<Text>(includeInactive: true)?.Value;
}
