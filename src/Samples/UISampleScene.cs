/*
 * Builds one UI screen entirely in code and keeps references to its controls, so a window program
 * or a test can drive them. Register hands SceneManager a factory; when the scene is loaded, Build
 * creates the node tree from the canvas down, draws its textures with UISkin and wires the toggle
 * and claim handlers. The newest result is published through the static Last. The static
 * DemoTyping flag is read during Build, so it has to be set before the scene loads; it adds a
 * helper that types into the phone field over several frames.
 */
using System.Numerics;
using Engine.Audio;
using Engine.TextRendering;

namespace Engine.UI.Samples;

/// <summary>
/// A sample of the UI toolkit: a popup-like panel with a 9-sliced frame, a title ribbon, texts in two
/// sizes with outlines, a filled progress bar, a toggle, a phone-number field, a scroll list of 30
/// rows clipped by its viewport and a tinted claim button.
/// </summary>
public sealed class UISampleScene
{
    public const string Name = "UISample";

    /// <summary>
    /// Build assigns this and the control properties below it; an instance constructed any other
    /// way holds null in them despite the non-nullable types.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;
    public Button ClaimButton { get; private set; } = null!;
    public Toggle SoundToggle { get; private set; } = null!;
    public Image ProgressFill { get; private set; } = null!;
    public Text ProgressLabel { get; private set; } = null!;
    public InputField PhoneField { get; private set; } = null!;
    public ScrollRect List { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    /// <summary>
    /// Counts clicks on the claim button and keeps rising after the progress bar is full.
    /// </summary>
    public int Claims { get; private set; }

    /// <summary>The last sample built (the window program and tests reach it here).</summary>
    public static UISampleScene? Last { get; private set; }

    /// <summary>Types a phone number into the field through the input feed when the scene starts (the window
    /// sample shows a field holding typed text, caret included).</summary>
    public static bool DemoTyping { get; set; }

    /// <summary>
    /// The flag is stored for the later Build, not captured by the factory, so a second Register
    /// call changes what the next load does; calling it without an argument turns the typing off.
    /// </summary>
    public static void Register(bool demoTyping = false)
    {
        DemoTyping = demoTyping;
        SceneManager.Register(Name, _ => Build());
    }

    /// <summary>
    /// Plays a user at the keyboard: it focuses the field on its first counted frame, then sends
    /// one character every third frame through the host's input feed, so the text takes the same
    /// route as typed input.
    /// </summary>
    private sealed class DemoTyper : Behaviour
    {
        public InputField? Field;
        private int frame;

        protected override void Update()
        {
            // Returning before the counter moves means the script waits for a field and a host
            // instead of skipping its focus step on frame 1.
            if (Field == null || Host.Current == null) return;
            frame++;
            var feed = InputState.For(Host.Current);
            // Focus has to come first, because the typed text is addressed to the host's input and
            // not to this field. The 14 characters go out on frames 3, 6, ... 42; frame 43 finds
            // nothing left and switches the component off.
            if (frame == 1) Field.ActivateInputField();
            else if (frame % 3 == 0 && typed < Demo.Length) feed.TypeText(Demo[typed++].ToString());
            else if (typed >= Demo.Length) Enabled = false;
        }

        /// <summary>
        /// Fourteen characters with the two spaces, which is exactly the CharacterLimit Build gives
        /// the field; a longer text would run into that limit.
        /// </summary>
        private const string Demo = "0812 3456 7890";
        private int typed;
    }

    private static readonly Color Brown = Color.FromHex("#6B3F1D");
    private static readonly Color DarkBrown = Color.FromHex("#4A2A12");

    public static UISampleScene Build()
    {
        var s = new UISampleScene();
        // Each Build replaces the previous instance here, so a caller that kept an older one still
        // refers to the older tree.
        Last = s;
        var canvas = s.Canvas = UIFactory.CreateCanvas("SampleCanvas", 0);
        var root = canvas.Node;
        // The click handler tests this clip for null, so the sample also works without the sound.
        var click = Resources.Load<AudioClip>("Audio/SFX/click");
        var audio = root.AddComponent<AudioSource>();

        // Backdrop: a soft sky gradient with a dim veil, as behind a popup.
        var (sky, skyBorder) = UISkin.RoundedRect(2, Color.FromHex("#7FD3F7"), Color.FromHex("#2F8FD0"), Color.Clear);
        var backdrop = UIFactory.CreateImage("Backdrop", root, Color.White, sky);
        // A column one pixel wide, taken at the left border and without the two rows at either
        // end, keeps the rounded corners out of the picture; stretched over the canvas it leaves
        // just the vertical gradient.
        backdrop.TextureRect = new Engine.Rendering.RectF(skyBorder.Left, 2, 1, sky.Height - 4);
        backdrop.RectTransform.Stretch();
        UIFactory.CreateImage("Veil", root, new Color(0, 0, 0, 0.25f)).RectTransform.Stretch();

        // Panel with a 9-sliced frame.
        var (frame, frameBorder) = UISkin.RoundedRect(44, Color.FromHex("#FFF7E6"), Color.FromHex("#FFE0AE"), Color.FromHex("#C8742A"), 10);
        var panel = UIFactory.CreateImage("Panel", root, Color.White, frame);
        panel.Type = ImageType.Sliced; panel.Border = frameBorder;
        // The panel has no layout group: its children are placed by hand, most at growing
        // distances below its top edge (-170, -300, -420, -545, -960). Making one taller means
        // moving those beneath it.
        panel.RectTransform.Center(new Vector2(940, 1560), new Vector2(0, -20));
        panel.Node.AddComponent<CanvasGroup>();

        // Title ribbon overlapping the frame's top.
        var (ribbon, ribbonBorder) = UISkin.RoundedRect(36, Color.FromHex("#FFB347"), Color.FromHex("#F26B1D"), Color.FromHex("#A8420E"), 8);
        var ribbonImg = UIFactory.CreateImage("Ribbon", panel.Node, Color.White, ribbon);
        ribbonImg.Type = ImageType.Sliced; ribbonImg.Border = ribbonBorder;
        ribbonImg.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(700, 150));
        var title = s.Title = UIFactory.CreateText("Title", ribbonImg.Node, "Daily Rewards", 72);
        title.FontStyle = FontStyle.Bold; title.OutlineWidth = 5; title.OutlineColor = Color.FromHex("#7A2E06"); title.ShadowDistance = 4;
        title.RectTransform.Stretch();

        var subtitle = UIFactory.CreateText("Subtitle", panel.Node, "Merge coins, fill the bar and <color=#E8590C>claim your bonus!</color>", 40, Brown);
        subtitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(820, 110));

        // Progress bar: dark track, filled green bar, outlined label.
        var (track, trackBorder) = UISkin.RoundedRect(28, Color.FromHex("#7A4B27"), Color.FromHex("#5C3518"), Color.Clear);
        var trackImg = UIFactory.CreateImage("ProgressTrack", panel.Node, Color.White, track);
        trackImg.Type = ImageType.Sliced; trackImg.Border = trackBorder;
        trackImg.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(800, 70));
        var (bar, barBorder) = UISkin.RoundedRect(24, Color.FromHex("#A6EC5E"), Color.FromHex("#3FAE2A"), Color.Clear);
        var fill = s.ProgressFill = UIFactory.CreateImage("ProgressFill", trackImg.Node, Color.White, bar);
        // The starting 0.6 has to agree with the "60%" written into the label below, since the
        // label is next updated by a claim click.
        fill.Type = ImageType.Filled; fill.Border = barBorder; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0.6f;
        fill.RectTransform.Stretch(7);
        fill.RaycastTarget = false;
        var label = s.ProgressLabel = UIFactory.CreateText("ProgressLabel", trackImg.Node, "60%", 40);
        label.FontStyle = FontStyle.Bold; label.OutlineWidth = 4; label.OutlineColor = DarkBrown;
        label.RectTransform.Stretch();
        label.RaycastTarget = false;

        // Toggle with a check mark.
        var toggleRow = UIFactory.CreateNode("ToggleRow", panel.Node).Place(new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(800, 90));
        var (box, boxBorder) = UISkin.RoundedRect(18, Color.White, Color.FromHex("#F1E4CC"), Color.FromHex("#C8742A"), 5);
        var boxImg = UIFactory.CreateImage("Box", toggleRow.Node, Color.White, box);
        boxImg.Type = ImageType.Sliced; boxImg.Border = boxBorder;
        boxImg.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(84, 84));
        var check = UIFactory.CreateImage("Check", boxImg.Node, Color.FromHex("#2E9E3A"), UISkin.CheckMark(96, Color.White));
        check.RectTransform.Stretch(6);
        // Leaves pointer hits to the box underneath, whose node carries the Toggle.
        check.RaycastTarget = false;
        var toggle = s.SoundToggle = boxImg.Node.AddComponent<Toggle>();
        // Sets the starting state without raising OnValueChanged, so building the scene does not
        // touch the master volume.
        toggle.TargetGraphic = boxImg; toggle.Graphic = check; toggle.SetIsOnWithoutNotify(true);
        var toggleLabel = UIFactory.CreateText("Label", toggleRow.Node, "Sound effects", 44, Brown, TextAnchor.MiddleLeft);
        toggleLabel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(700, 90));
        // The toggle mutes through the global master volume, so it affects more than this scene's
        // click; with no current audio system a change of the toggle does nothing here.
        toggle.OnValueChanged.AddListener(on => { if (AudioSystem.Current is { } a) a.MasterVolume = on ? 1 : 0; });

        // Phone number field.
        var (field, fieldBorder) = UISkin.RoundedRect(24, Color.White, Color.FromHex("#F7F2EA"), Color.FromHex("#B9A58C"), 4);
        var fieldImg = UIFactory.CreateImage("PhoneField", panel.Node, Color.White, field);
        fieldImg.Type = ImageType.Sliced; fieldImg.Border = fieldBorder;
        fieldImg.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -545), new Vector2(800, 110));
        var textArea = UIFactory.CreateNode("TextArea", fieldImg.Node).Stretch(28);
        // The mask works together with the Overflow setting on the typed text below: a long number
        // runs on in one line and is cut at the edge of this area instead of wrapping.
        textArea.Node.AddComponent<RectMask2D>();
        var placeholder = UIFactory.CreateText("Placeholder", textArea.Node, "Phone number (08...)", 42, new Color(0.55f, 0.5f, 0.45f), TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch();
        placeholder.RaycastTarget = false;
        var fieldText = UIFactory.CreateText("Text", textArea.Node, "", 46, DarkBrown, TextAnchor.MiddleLeft);
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.RectTransform.Stretch();
        fieldText.RaycastTarget = false;
        var input = s.PhoneField = fieldImg.Node.AddComponent<InputField>();
        input.TargetGraphic = fieldImg; input.TextComponent = fieldText; input.Placeholder = placeholder;
        input.ContentType = ContentType.PhoneNumber; input.CharacterLimit = 14;
        input.Transition = Transition.None;
        // Placed after the field is wired, so the typer gets a field that already has its text
        // component and limit.
        if (DemoTyping) root.AddComponent<DemoTyper>().Field = input;

        // Scroll list of 30 rows in a clipping viewport.
        var (well, wellBorder) = UISkin.RoundedRect(26, Color.FromHex("#F3DDB6"), Color.FromHex("#EBCB98"), Color.FromHex("#C8742A"), 4, 0);
        var listImg = UIFactory.CreateImage("List", panel.Node, Color.White, well);
        listImg.Type = ImageType.Sliced; listImg.Border = wellBorder;
        listImg.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -960), new Vector2(800, 620));
        var viewport = UIFactory.CreateNode("Viewport", listImg.Node).Stretch(12);
        viewport.Node.AddComponent<RectMask2D>();
        var content = UIFactory.CreateNode("Content", viewport.Node);
        // Anchored across the viewport's top with the pivot on the top edge, so the content grows
        // downwards. Its height starts at 0 and comes from the ContentSizeFitter: 30 rows of 92,
        // 29 gaps of 8 and 16 of padding make 3008, far more than the viewport shows.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var vlg = content.Node.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the rows keep their preferred height of 92.
        vlg.Spacing = 8; vlg.Padding = new Padding(8, 8, 8, 8); vlg.ChildForceExpandHeight = false;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The row and coin textures are made once, outside the loop, and shared by the 30 rows.
        var (row, rowBorder) = UISkin.RoundedRect(18, Color.FromHex("#FFFBF2"), Color.FromHex("#FFF1D8"), Color.Clear, 0, 0.4f);
        var coin = UISkin.Circle(64, Color.FromHex("#FFC928"));
        for (var i = 1; i <= 30; i++)
        {
            var rowImg = UIFactory.CreateImage($"Row{i}", content.Node, i % 2 == 0 ? Color.White : new Color(1f, 0.96f, 0.9f), row);
            rowImg.Type = ImageType.Sliced; rowImg.Border = rowBorder;
            rowImg.Node.AddComponent<LayoutElement>().PreferredHeight = 92;
            var icon = UIFactory.CreateImage("Coin", rowImg.Node, Color.White, coin);
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(58, 58));
            icon.RaycastTarget = false;
            var t = UIFactory.CreateText("Label", rowImg.Node, $"Day {i}", 40, Brown, TextAnchor.MiddleLeft);
            // Stretched over the row, 150 narrower and shifted right by 60, which insets the text
            // 135 on the left, clear of the coin, and 15 on the right.
            t.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(60, 0), new Vector2(-150, 0));
            t.RaycastTarget = false;
            // The number is grouped in the current culture's style: row 30 shows 4500 with that
            // culture's separator.
            var amount = UIFactory.CreateText("Amount", rowImg.Node, $"+{i * 150:N0}", 40, Color.FromHex("#E8590C"), TextAnchor.MiddleRight);
            amount.FontStyle = FontStyle.Bold;
            amount.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-30, 0), new Vector2(-60, 0));
            amount.RaycastTarget = false;
        }
        var scroll = s.List = listImg.Node.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Vertical = true; scroll.Horizontal = false;

        // Tinted claim button.
        var (btn, btnBorder) = UISkin.RoundedRect(40, Color.FromHex("#7EE05A"), Color.FromHex("#2F9E2F"), Color.FromHex("#1F6B1F"), 7);
        var claim = s.ClaimButton = UIFactory.CreateButton("ClaimButton", panel.Node, "Claim", Color.White, btn, btnBorder, 60);
        claim.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(560, 150));
        // Relies on CreateButton naming its text child "Label"; under another name the lookup
        // yields null and Build throws here.
        var claimLabel = claim.Node.Find("Label")!.GetComponent<Text>()!;
        claimLabel.OutlineWidth = 5; claimLabel.OutlineColor = Color.FromHex("#1B5E1B"); claimLabel.ShadowDistance = 3;
        // Four clicks take the bar from 0.6 to full, where Min holds it. The label is rounded from
        // the fill itself, so small floating-point errors from adding 0.1 do not show.
        claim.OnClick.AddListener(() =>
        {
            s.Claims++;
            fill.FillAmount = MathF.Min(1f, fill.FillAmount + 0.1f);
            label.Value = $"{MathF.Round(fill.FillAmount * 100)}%";
            if (click != null && toggle.IsOn) audio.PlayOneShot(click);
        });
        return s;
    }
}
