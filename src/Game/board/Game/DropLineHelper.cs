/*
 * Draws a dotted guide beneath a held coin from a fixed set of reused sprites. Init must run
 * first: it builds one white disc picture and the hidden dots that share it under one root node.
 * UpdateLine is then meant to run each frame; it casts a ray down to find where the line ends,
 * advances the scroll and places as many dots as fit. Hide switches the root off and restarts the
 * scroll, and Cleanup destroys the picture and the nodes.
 */
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;

namespace GameMain;

/// <summary>
/// The aiming line: a column of small dots from the bottom of the held coin down to the first coin or
/// the floor beneath its centre, in the held coin's colour, scrolling downward while the player may
/// drop. Sixty dots and a buffer of twenty ray hits are made once; nothing is allocated per frame.
/// </summary>
public sealed class DropLineHelper
{
    public const int MAX_DOTS = 60;
    public const int MaxHits = 20;

    private readonly float _dotSize;
    private readonly float _dotSpacing;
    private readonly float _dotSpeed;
    private readonly int _sortingOrder;
    private Node? _root;
    private readonly SpriteRenderer?[] _dots = new SpriteRenderer?[MAX_DOTS];
    private float _scrollOffset;
    private Texture? _dotTexture;
    private Sprite? _dotSprite;
    private readonly RaycastHit2D[] _hits = new RaycastHit2D[MaxHits];
    /// <summary>
    /// Colour and scale worn by the dots that are switched on, so UpdateLine can skip writing
    /// values that have not changed.
    /// </summary>
    private Color _lastColor;
    private float _lastScale;

    public DropLineHelper(float dotSize, float dotSpacing, float dotSpeed, int sortingOrder, bool enabled)
    {
        _dotSize = dotSize;
        _dotSpacing = dotSpacing;
        _dotSpeed = dotSpeed;
        _sortingOrder = sortingOrder;
        Enabled = enabled;
    }

    /// <summary>The line is shown at all.</summary>
    public bool Enabled { get; set; }

    public float ScrollOffset => _scrollOffset;
    public bool IsShown => _root.IsAlive() && _root!.ActiveSelf;

    /// <summary>Dots showing now.</summary>
    public int ActiveDotCount
    {
        get
        {
            if (!IsShown) return 0;
            var n = 0;
            foreach (var d in _dots) if (d != null && d.Node.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>The dot at an index (for inspection).</summary>
    public SpriteRenderer? Dot(int index) => _dots[index];

    public void Init(Node parent)
    {
        var pixels = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var dx = x - 16f; var dy = y - 16f;
                // Pixels outside the radius keep zero bytes and stay transparent: (16, 0) gives 0
                // + 256 > 225 and is skipped. Those inside are white, so the renderer's colour
                // alone sets the tint.
                if (dx * dx + dy * dy > 15f * 15f) continue;
                // Rows are stored top first; pixel (x, y) counts y from the bottom row.
                var i = ((31 - y) * 32 + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
            }
        _dotTexture = new Texture(32, 32, pixels, "DropLineDot");
        _dotTexture.Apply();
        _dotSprite = Sprite.Create(_dotTexture, 32f, new Vector2(0.5f, 0.5f), "DropLineDot");

        _root = Node.Create("DropLine", parent);
        for (var i = 0; i < MAX_DOTS; i++)
        {
            var dot = Node.Create(string.Format("Dot_{0}", i), _root);
            var sr = dot.AddComponent<SpriteRenderer>();
            sr.Sprite = _dotSprite;
            sr.SortingLayerName = "Board";
            sr.SortingOrder = _sortingOrder;
            dot.SetActive(false);
            _dots[i] = sr;
        }
        _root.SetActive(false);
    }

    /// <summary>Follows the held coin; hidden without one or while the player may not drop.</summary>
    public void UpdateLine(Node? readyCoin, bool isDragging, float coinHalfHeight)
    {
        if (!Enabled || !readyCoin.IsAlive() || !isDragging)
        {
            Hide();
            return;
        }
        var coin = readyCoin!.GetComponent<Coin>();
        if (coin == null || !_root.IsAlive()) return;

        var at = readyCoin.Position;
        var x = at.X;
        var top = at.Y - coinHalfHeight;
        // The line ends here unless the ray meets something higher; without a layout it reaches 10
        // units down.
        var floor = AutoBoundary.Instance != null ? AutoBoundary.Instance.gameAreaBottom : top - 10f;

        var distance = top - floor;
        if (distance > 0f)
        {
            var n = Physics2D.RayCastAll(new Vector2(x, top), new Vector2(0f, -1f), distance, _hits);
            for (var i = 0; i < n; i++)
            {
                var hit = _hits[i];
                var node = hit.Collider.AttachedRigidbody?.Node ?? hit.Collider.Node;
                // The ray starts at the held coin's own edge and may hit it, which would end the
                // line at once.
                if (ReferenceEquals(node, readyCoin)) continue;
                var isCoin = node.GetComponent<Coin>() != null;
                if (!isCoin && !hit.Collider.Node.CompareTag(Constants.Floor)) continue;
                // Keeps the highest hit, so the result does not depend on the order of the hits.
                if (hit.Point.Y > floor) floor = hit.Point.Y;
            }
        }

        // Also covers a negative gap, when the coin's bottom is below the end point. Unlike Hide,
        // this keeps the scroll offset.
        if (top - floor < _dotSpacing)
        {
            if (_root!.ActiveSelf) _root.SetActive(false);
            return;
        }
        if (!_root!.ActiveSelf) _root.SetActive(true);
        _scrollOffset += _dotSpeed * Time.DeltaTime;
        // Stepping back one spacing is invisible because the dots are alike: with spacing 0.5, an
        // offset of 0.52 becomes 0.02, and the second dot now stands where the first would have
        // been.
        if (_scrollOffset >= _dotSpacing) _scrollOffset -= _dotSpacing;

        var color = coin.dropLineColor;
        var y = top - _scrollOffset;
        var index = 0;
        // The dot limit also caps the length: at spacing 0.2 the last dot is 11.8 below the first.
        while (y > floor && index < MAX_DOTS)
        {
            var dot = _dots[index]!;
            var wasActive = dot.Node.ActiveSelf;
            if (!wasActive) dot.Node.SetActive(true);
            dot.Node.Position = new Vector2(x, y);
            // A dot just switched on may carry old values from an earlier use, so it is written
            // regardless of the remembered ones.
            if (!wasActive || !SameSize(_lastScale, _dotSize)) dot.Node.LocalScale = new Vector2(_dotSize, _dotSize);
            if (!wasActive || !SameColor(_lastColor, color)) dot.Color = color;
            y -= _dotSpacing;
            index++;
        }
        _lastColor = color;
        _lastScale = _dotSize;
        // Switches off dots left over from a longer line.
        for (var i = index; i < MAX_DOTS; i++)
            if (_dots[i]!.Node.ActiveSelf) _dots[i]!.Node.SetActive(false);
    }

    private static bool SameSize(float a, float b)
        => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Compares squared distance, so channels may differ by about 0.00001 in total; one step of
    /// 1/255 already counts as a change.
    /// </summary>
    private static bool SameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public void Hide()
    {
        if (_root.IsAlive() && _root!.ActiveSelf) _root.SetActive(false);
        _scrollOffset = 0f;
    }

    /// <summary>
    /// Clearing the fields makes a second call harmless and stops later UpdateLine calls at the
    /// root check.
    /// </summary>
    public void Cleanup()
    {
        if (_dotTexture != null) EngineObject.Destroy(_dotTexture);
        if (_dotSprite != null) EngineObject.Destroy(_dotSprite);
        if (_root.IsAlive()) EngineObject.Destroy(_root);
        _dotTexture = null;
        _dotSprite = null;
        _root = null;
    }
}
