using System.Numerics;
using Engine;
using Engine.UI;

namespace GameMain.Platform;

/// <summary>
/// The stand-ins' control panel: every knob of <see cref="StandInKnobs.All"/> under its section, with its
/// value. A knob with choices steps to the next one when its value is pressed; any other knob takes
/// typed text, set when the field is left or Enter is pressed. A value the stand-in refuses is reported
/// in a toast and the knob shows what it holds. Values are read again twice a second while the panel is
/// open, so changes made elsewhere show. Kept across scene loads; one per run.
/// </summary>
public sealed class StandInControlPanel : Behaviour
{
    public const string NodeName = "StandInControlPanel";
    public const string Title = "Stand-in settings";
    public const int SortingOrder = 5100;
    private const float RefreshSeconds = 0.5f;

    private readonly List<(StandInKnob Knob, Action<string> Show)> rows = new();
    private Node? panel;
    private IReadOnlyList<StandInKnob> registered = Array.Empty<StandInKnob>();
    private float nextRefresh;

    public static StandInControlPanel? Instance
    {
        get => Service.Tools.GameRun.Current.Find<StandInControlPanel>();
        private set => Service.Tools.GameRun.Current.Set(value);
    }

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>The one panel of the run, made on first call.</summary>
    public static StandInControlPanel Install()
    {
        if (Instance.IsAlive()) return Instance!;
        return OverlayUI.Root(NodeName, SortingOrder).Node.AddComponent<StandInControlPanel>();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Open()
    {
        Build();
        nextRefresh = Time.UnscaledTime + RefreshSeconds;
    }

    public void Close()
    {
        if (panel != null) panel.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsOpen || Time.UnscaledTime < nextRefresh) return;
        nextRefresh = Time.UnscaledTime + RefreshSeconds;
        // A knob added, or replaced by a new one of the same name, rebuilds the rows.
        if (!StandInKnobs.All.SequenceEqual(registered)) Build();
        else ShowValues();
    }

    /// <summary>Sets a knob as the panel does: a refused value is logged and told in a toast.</summary>
    internal static bool TrySet(StandInKnob knob, string value)
    {
        try
        {
            knob.Set(value);
            return true;
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"{knob.Section}/{knob.Name}: value refused: {e.Message}", NodeName);
            Service.UI.ToastManager.Show($"{knob.Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>The choice after <paramref name="current"/>, wrapping round; the first when the current one is not a choice.</summary>
    internal static string NextChoice(IReadOnlyList<string> choices, string current)
    {
        var index = -1;
        for (var i = 0; i < choices.Count; i++) if (choices[i] == current) { index = i; break; }
        return choices[(index + 1) % choices.Count];
    }

    private void Build()
    {
        if (panel != null) EngineObject.DestroyImmediate(panel);
        rows.Clear();
        registered = StandInKnobs.All;
        // Sections in the order they first registered, each knob once under its section.
        var knobs = registered.GroupBy(k => k.Section).SelectMany(g => g).ToArray();
        var height = OverlayUI.HeightFor(Math.Max(1, knobs.Select(k => k.Section).Distinct().Count()), knobs.Length);
        var (root, content) = OverlayUI.Panel(Node, Title, Close, height);
        panel = root;
        if (knobs.Length == 0) OverlayUI.HeadingRow(content, "No stand-in settings");
        string? section = null;
        foreach (var knob in knobs)
        {
            if (knob.Section != section)
            {
                section = knob.Section;
                OverlayUI.HeadingRow(content, section);
            }
            rows.Add((knob, AddRow(content, knob)));
        }
        ShowValues();
    }

    private static Action<string> AddRow(RectTransform content, StandInKnob knob)
    {
        var row = OverlayUI.Row(content, "Knob " + knob.Section + "/" + knob.Name);
        var label = OverlayUI.Text("Name", row.Node, knob.Name, 40f, OverlayUI.Label, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        label.RectTransform.Set(Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(-10f, 0f));

        if (knob.Choices is { Count: > 0 } choices)
        {
            Button? button = null;
            button = OverlayUI.Button("Value", row.Node, "", () =>
            {
                TrySet(knob, NextChoice(choices, Read(knob)));
                OverlayUI.SetText(button!.Node.Find("Label")!.GetComponent<Text>()!, Read(knob));
            }, 40f, value: true);
            button.RectTransform.Set(new Vector2(0.5f, 0f), Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(0f, -16f));
            var text = button.Node.Find("Label")!.GetComponent<Text>()!;
            return value => OverlayUI.SetText(text, value);
        }

        var (face, border) = UISkin.RoundedRect(24, Color.FromHex("#F4F6FA"), Color.FromHex("#E2E6EE"), OverlayUI.Rim, 3, 0f);
        var fieldImage = UIFactory.CreateImage("Value", row.Node, Color.White, face);
        fieldImage.Type = ImageType.Sliced;
        fieldImage.Border = border;
        fieldImage.RectTransform.Set(new Vector2(0.5f, 0f), Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(0f, -16f));
        var area = UIFactory.CreateNode("TextArea", fieldImage.Node).Stretch(20f);
        area.Node.AddComponent<RectMask2D>();
        var fieldText = UIFactory.CreateText("Text", area.Node, "", 36f, Color.FromHex("#1E2129"), TextAnchor.MiddleLeft);
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.RaycastTarget = false;
        fieldText.RectTransform.Stretch();
        var field = fieldImage.Node.AddComponent<InputField>();
        field.TargetGraphic = fieldImage;
        field.TextComponent = fieldText;
        field.Transition = Transition.None;
        field.OnEndEdit.AddListener(typed =>
        {
            if (typed != Read(knob)) TrySet(knob, typed);
            field.SetTextWithoutNotify(Read(knob));
        });
        return value => { if (!field.IsFocused) field.SetTextWithoutNotify(value); };
    }

    private void ShowValues()
    {
        foreach (var (knob, show) in rows) show(Read(knob));
    }

    private static string Read(StandInKnob knob)
    {
        try
        {
            return knob.Get() ?? "";
        }
        catch (Exception e)
        {
            return "(" + e.Message + ")";
        }
    }
}
