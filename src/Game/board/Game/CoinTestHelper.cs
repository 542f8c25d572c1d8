#if DEBUG
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameMain;

/// <summary>
/// Debug builds only: the M key switches merging off and on, and two labels at the top left show the
/// state.
/// </summary>
public sealed class CoinTestHelper : Behaviour
{
    public const string TAG = "CoinTestHelper";
    public const string DisabledText = "合成已禁用 (测试模式)";
    public const string EnabledText = "合成已启用";
    public const string HintText = "按 M 键切换合成开关";

    public bool disableMerge;

    private Text? _state;
    private Text? _hint;

    public Text? StateLabel => _state;

    protected override void Awake()
    {
        var canvas = UIFactory.CreateCanvas("CoinTestHelperCanvas", sortingOrder: 100, sortingLayer: "Overlay", parent: Node);
        canvas.ReferenceResolution = Screen.Size;
        _state = Label(canvas.Node, "State", new Vector2(10, 10), new Vector2(400, 30), 24);
        _hint = Label(canvas.Node, "Hint", new Vector2(10, 40), new Vector2(400, 25), 16);
        _hint.Value = HintText;
        _hint.Color = Color.White;
        Refresh();
    }

    private static Text Label(Node parent, string name, Vector2 at, Vector2 size, float fontSize)
    {
        var text = UIFactory.CreateText(name, parent, "", fontSize, Color.White, TextAnchor.UpperLeft);
        text.RectTransform.Place(new Vector2(0f, 1f), new Vector2(at.X, -at.Y), size, new Vector2(0f, 1f));
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    protected override void Update()
    {
        if (disableMerge != Coin.DisableMerge) Coin.DisableMerge = disableMerge;
        if (Input.IsKeyPressed(Key.M))
        {
            disableMerge = !disableMerge;
            Coin.DisableMerge = disableMerge;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_state == null) return;
        _state.Value = disableMerge ? DisabledText : EnabledText;
        _state.Color = disableMerge ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 1f, 0f, 1f);
    }
}
#endif
