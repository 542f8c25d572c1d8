using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A single-line text field. Pressing it gives it the keyboard focus (and places the caret where it
/// was pressed); pressing elsewhere, or Enter, ends the edit. While focused it takes typed text,
/// Backspace and Delete, Left/Right/Home/End (with Shift to select), Ctrl+A, and Ctrl+C / Ctrl+X /
/// Ctrl+V with the host's clipboard. Every change — typed, pasted or set by code — is filtered by the
/// content type and cut to the character limit, so the field never holds text it would not accept.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IPointerClickHandler
{
    private string text = "";
    private int caret, anchor;
    private float blinkStart;
    private CaretGraphic? caretGraphic;

    /// <summary>The text that shows the field's content.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>What the field accepts.</summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Most characters the field holds (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    /// <summary>The caret's colour.</summary>
    public Color CaretColor { get; set; } = new(0.15f, 0.15f, 0.2f);
    /// <summary>The colour behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.45f, 0.65f, 1f, 0.45f);
    /// <summary>The caret's width in reference units.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Called with the new text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Called with the text when the field loses the focus or Enter is pressed.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Called when the field takes the keyboard focus.</summary>
    public UIEvent OnSelect { get; } = new();
    /// <summary>Called when the field loses the keyboard focus.</summary>
    public UIEvent OnDeselect { get; } = new();

    /// <summary>True while the field has the keyboard focus.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The content; setting it keeps only what the content type accepts and calls <see cref="OnValueChanged"/>.</summary>
    public string Text { get => text; set => SetText(value, true); }
    /// <summary>Sets the content without calling <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret's index in the text; setting it clears the selection.</summary>
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); anchor = caret; blinkStart = Time.UnscaledTime; } }
    /// <summary>Where the selection starts.</summary>
    public int SelectionStart => Math.Min(caret, anchor);
    /// <summary>Where the selection ends.</summary>
    public int SelectionEnd => Math.Max(caret, anchor);
    /// <summary>The selected part of the text.</summary>
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Selects the whole text.</summary>
    public void SelectAll() { anchor = 0; caret = text.Length; }

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "", 0, "");
        if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = filtered[..CharacterLimit];
        var changed = filtered != text;
        text = filtered;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Keeps the characters of <paramref name="input"/> that may stand at <paramref name="at"/> in a text
    /// whose characters before the insertion are <paramref name="before"/>.</summary>
    private string Filter(string input, int at, string before)
    {
        var sb = new StringBuilder();
        foreach (var ch in input)
        {
            if (ch == '\n' || ch == '\r' || ch == '\t' || char.IsControl(ch)) continue;
            var position = at + sb.Length;
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !before.StartsWith('-')),
                ContentType.PhoneNumber => char.IsAsciiDigit(ch) || (ch == '+' && position == 0 && !before.StartsWith('+')),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Replaces the selection with <paramref name="input"/> (filtered, within the limit).</summary>
    public void Insert(string input)
    {
        var start = SelectionStart; var end = SelectionEnd;
        var head = text[..start]; var tail = text[end..];
        var add = Filter(input, start, head);
        // A leading sign may not be pushed away from the front by an insertion before it.
        if (start == 0 && add.Length > 0 && tail.Length > 0 && (tail[0] == '-' || tail[0] == '+') && ContentType != ContentType.Standard) add = "";
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - (head.Length + tail.Length);
            if (room <= 0) add = "";
            else if (add.Length > room) add = add[..room];
        }
        if (add.Length == 0 && start == end) return;
        text = head + add + tail;
        caret = anchor = start + add.Length;
        blinkStart = Time.UnscaledTime;
        Show();
        OnValueChanged.Invoke(text);
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public void Backspace()
    {
        if (SelectionStart != SelectionEnd) { Insert(""); return; }
        if (caret == 0) return;
        text = text.Remove(caret - 1, 1);
        caret = anchor = caret - 1;
        Changed();
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public void Delete()
    {
        if (SelectionStart != SelectionEnd) { Insert(""); return; }
        if (caret >= text.Length) return;
        text = text.Remove(caret, 1);
        Changed();
    }

    private void Changed()
    {
        blinkStart = Time.UnscaledTime;
        Show();
        OnValueChanged.Invoke(text);
    }

    /// <summary>Gives the field the keyboard focus.</summary>
    public void ActivateInputField() => EventSystem.Current?.SetSelected(Node);

    /// <summary>Ends the edit and drops the focus.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && ReferenceEquals(es.Selected, Node)) es.SetSelected(null);
        else if (IsFocused) ((ISelectHandler)this).OnDeselect();
    }

    void ISelectHandler.OnSelect()
    {
        if (!IsInteractable() || IsFocused) return;
        IsFocused = true;
        caret = anchor = text.Length;
        blinkStart = Time.UnscaledTime;
        OnSelect.Invoke();
    }

    void ISelectHandler.OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        OnDeselect.Invoke();
        OnEndEdit.Invoke(text);
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData e)
    {
        if (!IsFocused || TextComponent == null) return;
        if (RectTransformUtility.ScreenPointToLocal(TextComponent.RectTransform, e.Position) is { } local)
            CaretPosition = TextComponent.GetCharacterIndexAt(local);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        Show();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = Input.State;
        var ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        if (ctrl)
        {
            if (input.IsKeyPressed(Key.A)) SelectAll();
            if (input.IsKeyPressed(Key.C) && SelectionStart != SelectionEnd) input.Clipboard = SelectedText;
            if (input.IsKeyPressed(Key.X) && SelectionStart != SelectionEnd) { input.Clipboard = SelectedText; Insert(""); }
            if (input.IsKeyPressed(Key.V)) Insert(input.Clipboard ?? "");
        }
        else if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.IsKeyPressed(Key.Backspace)) Backspace();
        if (input.IsKeyPressed(Key.Delete)) Delete();
        if (input.IsKeyPressed(Key.Left)) Move(caret - 1, shift);
        if (input.IsKeyPressed(Key.Right)) Move(caret + 1, shift);
        if (input.IsKeyPressed(Key.Home)) Move(0, shift);
        if (input.IsKeyPressed(Key.End)) Move(text.Length, shift);
        if (input.IsKeyPressed(Key.Enter)) DeactivateInputField();
    }

    private void Move(int to, bool select)
    {
        if (!select && SelectionStart != SelectionEnd && to != 0 && to != text.Length)
            to = to < caret ? SelectionStart : SelectionEnd;
        caret = Math.Clamp(to, 0, text.Length);
        if (!select) anchor = caret;
        blinkStart = Time.UnscaledTime;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    private void Show()
    {
        if (TextComponent.IsAlive())
        {
            TextComponent!.RichText = false;
            TextComponent.Value = text;
            EnsureCaret();
        }
        if (Placeholder.IsAlive()) Placeholder!.Enabled = text.Length == 0;
    }

    private void EnsureCaret()
    {
        if (caretGraphic.IsAlive() || TextComponent == null || TextComponent.Node.Parent == null) return;
        var tn = TextComponent.Node;
        var node = Node.Create("Caret", tn.Parent);
        node.SiblingIndex = tn.SiblingIndex;
        var rt = node.AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        caretGraphic = node.AddComponent<CaretGraphic>();
        caretGraphic.Field = this;
        caretGraphic.RaycastTarget = false;
    }

    internal bool CaretVisible => IsFocused && ((Time.UnscaledTime - blinkStart) % 1.06f) < 0.53f;

    /// <summary>Draws the selection and the blinking caret behind the field's text.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        public InputField? Field;

        protected internal override void OnDraw(UIDrawContext ctx)
        {
            var f = Field;
            if (f == null || !f.IsFocused || f.TextComponent is not { } t) return;
            var toLocal = Node.WorldToLocal;
            var fromText = t.Node.LocalToWorld;
            Vector2 Map(Vector2 p) => Vector2.Transform(Vector2.Transform(p, fromText), toLocal);
            if (f.SelectionStart != f.SelectionEnd)
            {
                var a = t.GetCharacterPosition(f.SelectionStart, out var lh);
                var b = t.GetCharacterPosition(f.SelectionEnd, out _);
                if (MathF.Abs(a.Y - b.Y) < 0.5f)
                {
                    var p0 = Map(new Vector2(a.X, a.Y - lh)); var p1 = Map(new Vector2(b.X, a.Y));
                    ctx.Quad(null, new RectF(0, 0, 1, 1), Vector2.Min(p0, p1), Vector2.Max(p0, p1), f.SelectionColor);
                }
            }
            else if (f.CaretVisible)
            {
                var p = t.GetCharacterPosition(f.caret, out var lh);
                var p0 = Map(new Vector2(p.X - f.CaretWidth / 2, p.Y - lh)); var p1 = Map(new Vector2(p.X + f.CaretWidth / 2, p.Y));
                ctx.Quad(null, new RectF(0, 0, 1, 1), Vector2.Min(p0, p1), Vector2.Max(p0, p1), f.CaretColor);
            }
        }
    }
}
