using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.Tweens;
using Engine.UI;

namespace GameMain;

/// <summary>
/// The "+NExp" text that rises over a merge: it pops to 1.2 times its size and settles, floats up
/// <see cref="floatDistance"/> units of its canvas's world over <see cref="duration"/> and fades out
/// over the last 60 % of that time, then goes back to its pool.
/// </summary>
public sealed class ExpFloatingText : Behaviour
{
    public const string Format = "+{0}Exp";

    /// <summary>The text's picture; labels are drawn once per amount and then only moved, scaled and faded.</summary>
    public Image? expText;
    public float floatDistance = 100f;
    public float duration = 1f;
    public Ease easeType = Ease.OutQuad;

    private CanvasGroup? _canvasGroup;
    private Vector2 _originalScale = Vector2.One;
    private float _originalAlpha = 1f;
    private bool _captured;

    private bool _playing;
    private float _elapsed;
    private Vector2 _startWorld;

    /// <summary>The amount shown by the last <see cref="Initialize"/>.</summary>
    public int Exp { get; private set; }

    /// <summary>The text shown by the last <see cref="Initialize"/>.</summary>
    public string DisplayText => ExpLabels.Text(Exp);

    /// <summary>The text is rising.</summary>
    public bool IsPlaying => _playing;

    protected override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        _originalScale = Node.LocalScale;
        _originalAlpha = _canvasGroup.Alpha;
    }

    /// <summary>Shows "+{exp}Exp" and plays the rise.</summary>
    public void Initialize(int exp)
    {
        Capture();
        Exp = exp;
        if (expText != null)
        {
            var label = ExpLabels.Get(exp);
            expText.Texture = label;
            if (label != null) expText.RectTransform.SizeDelta = new Vector2(label.Width, label.Height) / ExpLabels.PixelsPerUnit;
        }
        _startWorld = Node.Position;
        _elapsed = 0f;
        _playing = true;
        Apply();
    }

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= duration)
        {
            ResetState();
            ExpFloatingTextPool.Instance?.Recycle(this);
            return;
        }
        Apply();
    }

    /// <summary>Places, scales and fades the text for the time elapsed.</summary>
    private void Apply()
    {
        var d = duration > 0f ? duration : 1f;
        var t = Math.Clamp(_elapsed / d, 0f, 1f);
        Node.Position = _startWorld + new Vector2(0f, floatDistance * Eases.Evaluate(easeType, t));

        float scale;
        if (t < 0.3f) scale = 1f + 0.2f * Eases.Evaluate(Ease.OutBack, t / 0.3f);
        else scale = 1.2f - 0.2f * Eases.Evaluate(Ease.InQuad, (t - 0.3f) / 0.7f);
        Node.LocalScale = _originalScale * scale;

        if (_canvasGroup != null)
            _canvasGroup.Alpha = t <= 0.4f ? _originalAlpha : _originalAlpha * (1f - Eases.Evaluate(Tweens.DefaultEase, (t - 0.4f) / 0.6f));
    }

    /// <summary>Stops the rise and puts back the alpha and scale the text was made with.</summary>
    public void ResetState()
    {
        Capture();
        _playing = false;
        _elapsed = 0f;
        Node.LocalScale = _originalScale;
        if (_canvasGroup != null) _canvasGroup.Alpha = _originalAlpha;
    }

    protected override void OnDisable() => _playing = false;
}

/// <summary>
/// The pictures of the experience texts, one per amount, drawn on first use in the game's bold gold
/// lettering and kept (so that showing a text makes nothing new).
/// </summary>
public static class ExpLabels
{
    /// <summary>Texture pixels per canvas unit.</summary>
    public const float PixelsPerUnit = 1f;

    public const float FontSize = 60f;

    private static readonly Dictionary<int, string> texts = new();
    private static readonly Dictionary<int, Texture> pictures = new();
    private static readonly object gate = new();

    /// <summary>"+{exp}Exp", made once per amount.</summary>
    public static string Text(int exp)
    {
        lock (gate)
        {
            if (texts.TryGetValue(exp, out var s)) return s;
            s = string.Format(System.Globalization.CultureInfo.InvariantCulture, ExpFloatingText.Format, exp);
            texts[exp] = s;
            return s;
        }
    }

    /// <summary>The picture of "+{exp}Exp"; null when no font can draw it.</summary>
    public static Texture? Get(int exp)
    {
        lock (gate)
        {
            if (pictures.TryGetValue(exp, out var hit) && !hit.IsDestroyed) return hit;
        }
        var text = Text(exp);
        var style = new TextStyle(Font.Default, FontStyle.Bold, FontSize * PixelsPerUnit, new Color(1f, 0.86f, 0.25f), 1f,
            HorizontalAlign.Center, 6f * PixelsPerUnit, new Color(0.42f, 0.2f, 0.02f, 1f), 3f * PixelsPerUnit, new Color(0f, 0f, 0f, 0.35f));
        var image = TextRenderer.Get(text, style, 0f, rich: false);
        if (image == null || image.Texture.IsDestroyed) return null;
        // A copy of our own: the renderer's cache may drop its textures.
        var source = image.Texture;
        var copy = new Texture(source.Width, source.Height, (byte[])source.Pixels.Clone(), "ExpLabel" + exp) { Filter = TextureFilter.Bilinear };
        lock (gate) pictures[exp] = copy;
        return copy;
    }
}
