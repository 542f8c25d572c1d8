using System.Numerics;
using Engine;
using Engine.TextRendering;
using Engine.UI;
using Service.UI;
using SkiaSharp;
using static GameMain.Art.ArtKit;
using static Engine.Imaging.ArtCanvas;
using Color = Engine.Color;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The reward toast built in code: a warm panel with the reward text, a treasure bowl and five gold
/// coins that drop into it, the coin flight above it, and the coin picture the flight sprays
/// (<see cref="CoinImagePath"/>). The home screen gives the flight its targets and "+N" toasts
/// (<see cref="CoinFlyEffect.accountTarget"/>, <see cref="CoinFlyEffect.bankTarget"/>,
/// <see cref="CoinFlyEffect.accountToast"/>, <see cref="CoinFlyEffect.bankToast"/>).
/// </summary>
public static class RewardToastTemplate
{
    public const string CoinImagePath = "Prefabs/UI/RewardCoinImage";

    public const string RootName = "RewardToastRoot";
    public const string ContainerName = "RewardToastContainer";
    public const string PanelName = "RewardToast";
    public const string FlightName = "RewardCoinFly";

    public static readonly Vector2 PanelSize = new(780f, 250f);

    /// <summary>The panel's resting position in the container; it shows 100 units higher.</summary>
    public static readonly Vector2 PanelPosition = new(0f, 180f);

    public static readonly Vector2 CoinSize = new(76f, 76f);
    public static readonly Vector2 FlyingCoinSize = new(84f, 84f);

    /// <summary>Where each of the five coins comes to rest in the panel (coin 3 launches the flight).</summary>
    private static readonly Vector2[] CoinRest =
    {
        new(-300f, 22f), new(-250f, 38f), new(-200f, 22f), new(-276f, 66f), new(-222f, 70f),
    };

    private static readonly Color TextColor = Color.FromHex("#FFF6D8");
    private static readonly Color TextOutline = Color.FromHex("#7A3410");
    private static readonly Color ToastTextColor = Color.FromHex("#FFE27A");

    private static Texture? panelArt, bowlArt, coinArt;

    public static void Register() => Templates.Register(CoinImagePath, BuildCoinImage);

    /// <summary>
    /// Adds the reward toast to a UI node of the home screen (stretched over it): its manager, the
    /// container with the panel, and the coin flight drawn above the panel.
    /// </summary>
    public static RewardToastManager AddToScene(Node parent)
    {
        EnsureArt();
        if (!Templates.Has(CoinImagePath)) Register();
        var root = UIB.CreateNode(RootName, parent).Stretch();
        root.Node.SetActive(false);

        var container = UIB.CreateNode(ContainerName, root.Node).Stretch();
        var toast = BuildPanel(container.Node);

        var flight = UIB.CreateNode(FlightName, root.Node).Stretch();
        var anchor = UIB.CreateNode("CoinFlyAnchor", flight.Node).Center(PanelSize, PanelPosition + toast.showOffset);
        var effect = flight.Node.AddComponent<CoinFlyEffect>();
        effect.coinImageParent = anchor.Node;
        effect.coinImagePrefab = Templates.Get(CoinImagePath);
        toast.coinFlyEffect = effect;

        var manager = root.Node.AddComponent<RewardToastManager>();
        manager.rewardToast = toast;
        root.Node.SetActive(true);
        return manager;
    }

    /// <summary>
    /// A "+N" toast for a flight target under <paramref name="parent"/>, resting at
    /// <paramref name="position"/> from the <paramref name="anchor"/> point of the parent.
    /// </summary>
    public static AddCoinToast AddCoinToastAt(Node parent, Vector2 anchor, Vector2 position)
    {
        // Over the whole parent, out of sight while a popup holds the board (it would show through the backdrop).
        var cover = UIB.CreateNode("AddCoinToastCover", parent).Stretch();
        var group = cover.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        cover.Node.AddComponent<HideUnderPopups>();
        var rect = UIB.CreateNode("AddCoinToast", cover.Node).Place(anchor, position, new Vector2(360f, 90f));
        var text = UIB.CreateText("Amount", rect.Node, "", 60f, ToastTextColor);
        text.FontStyle = FontStyle.Bold;
        text.OutlineWidth = 4f;
        text.OutlineColor = TextOutline;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        var toast = rect.Node.AddComponent<AddCoinToast>();
        toast.coinText = text;
        return toast;
    }

    private static RewardToast BuildPanel(Node container)
    {
        var panel = UIB.CreateImage(PanelName, container, Color.White, panelArt);
        panel.RaycastTarget = false;
        panel.RectTransform.Center(PanelSize, PanelPosition);
        var group = panel.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var bowl = UIB.CreateImage("Base", panel.Node, Color.White, bowlArt);
        bowl.RaycastTarget = false;
        bowl.RectTransform.Center(new Vector2(210f, 140f), new Vector2(-250f, -40f));

        var coins = new Node?[CoinRest.Length];
        for (var i = 0; i < CoinRest.Length; i++)
        {
            var coin = UIB.CreateImage($"Coin{i}", panel.Node, Color.White, coinArt);
            coin.RaycastTarget = false;
            coin.RectTransform.Center(CoinSize, CoinRest[i]);
            coins[i] = coin.Node;
        }
        // The bowl's front rim hides the bottom of the coins resting in it.
        bowl.Node.SetAsLastSibling();

        var text = UIB.CreateText("Amount", panel.Node, "", 76f, TextColor);
        text.FontStyle = FontStyle.Bold;
        text.OutlineWidth = 5f;
        text.OutlineColor = TextOutline;
        text.ShadowDistance = 4f;
        text.ShadowColor = new Color(0.3f, 0.1f, 0.02f, 0.5f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.MinSize = 36f;
        text.MaxSize = 76f;
        text.RaycastTarget = false;
        text.RectTransform.Center(new Vector2(470f, 150f), new Vector2(110f, 0f));

        var toast = panel.Node.AddComponent<RewardToast>();
        toast.coinText = text;
        toast.baseTransform = bowl.Node;
        toast.coinElements = coins;
        return toast;
    }

    private static void BuildCoinImage(Node root)
    {
        EnsureArt();
        var rect = root.AddComponent<RectTransform>();
        rect.Center(FlyingCoinSize);
        var image = root.AddComponent<Image>();
        image.Texture = coinArt;
        image.RaycastTarget = false;
    }

    /// <summary>Draws the toast's pictures (panel, bowl, coin) now if they are not drawn yet; the
    /// start-up's warm-up calls it on a worker thread, so the home screen's build finds them made.</summary>
    public static void PrepareArt() => EnsureArt();

    private static readonly object artGate = new();

    private static void EnsureArt()
    {
        lock (artGate)
        {
            if (panelArt.IsAlive() && bowlArt.IsAlive() && coinArt.IsAlive()) return;
            panelArt = DrawPanel();
            bowlArt = DrawBowl();
            coinArt = DrawCoin();
        }
    }

    /// <summary>A rounded amber plaque with a gold rim, a soft shadow and a gloss band, 780 x 250.</summary>
    private static Texture DrawPanel() => Render(780, 250, "RewardToastPanel", canvas =>
    {
        var body = new SKRect(14, 10, 766, 232);
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.3f)))
        {
            shadow.MaskFilter = Blur(7f);
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 9, body.Right, body.Bottom + 9), 60, 60, shadow);
        }
        using (var face = Fill(SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                   new[] { Hex(0xFFB347), Hex(0xF07A1E), Hex(0xB8480F) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(body, 60, 60, face);
        using (var rim = Stroke(Hex(0xFFD866), 8f))
            canvas.DrawRoundRect(new SKRect(body.Left + 4, body.Top + 4, body.Right - 4, body.Bottom - 4), 56, 56, rim);
        using (var edge = Stroke(Hex(0x8A3A0C), 4f))
            canvas.DrawRoundRect(body, 60, 60, edge);
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.25f)))
            canvas.DrawRoundRect(new SKRect(body.Left + 34, body.Top + 14, body.Right - 34, body.Top + 56), 24, 24, gloss);
        using (var sparkle = Fill(WithAlpha(SKColors.White, 0.9f)))
        {
            foreach (var (x, y, r) in new[] { (700f, 52f, 16f), (742f, 96f, 9f), (380f, 204f, 10f) })
            {
                using var path = Sparkle(x, y, r);
                canvas.DrawPath(path, sparkle);
            }
        }
    });

    /// <summary>A wooden treasure bowl seen from the front, 210 x 140.</summary>
    private static Texture DrawBowl() => Render(210, 140, "RewardToastBowl", canvas =>
    {
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.28f)))
        {
            shadow.MaskFilter = Blur(5f);
            canvas.DrawOval(new SKRect(24, 112, 186, 136), shadow);
        }
        using var bowl = new SKPath();
        bowl.MoveTo(10, 44);
        bowl.CubicTo(18, 112, 60, 128, 105, 128);
        bowl.CubicTo(150, 128, 192, 112, 200, 44);
        bowl.Close();
        using (var wood = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 44), new SKPoint(0, 128),
                   new[] { Hex(0xB8672B), Hex(0x8C4417), Hex(0x5E2A0C) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawPath(bowl, wood);
        using (var band = Fill(Hex(0xF2C14E)))
            canvas.DrawRect(new SKRect(22, 70, 188, 84), band);
        using (var rivet = Fill(Hex(0xFFF0B0)))
            foreach (var x in new[] { 40f, 105f, 170f })
                canvas.DrawCircle(x, 77, 4.5f, rivet);
        using (var outline = Stroke(Hex(0x4A2008), 4f))
            canvas.DrawPath(bowl, outline);
        using (var lip = Fill(SKShader.CreateLinearGradient(new SKPoint(0, 34), new SKPoint(0, 56),
                   new[] { Hex(0xE0A060), Hex(0xA85A22) }, null, SKShaderTileMode.Clamp)))
            canvas.DrawRoundRect(new SKRect(4, 34, 206, 56), 11, 11, lip);
        using (var lipEdge = Stroke(Hex(0x4A2008), 3.5f))
            canvas.DrawRoundRect(new SKRect(4, 34, 206, 56), 11, 11, lipEdge);
    });

    /// <summary>A domed gold coin with a rim, an embossed star and a highlight, 96 x 96.</summary>
    private static Texture DrawCoin() => Render(96, 96, "RewardCoin", canvas =>
    {
        const float c = 48;
        using (var edge = Fill(Hex(0xB86E0E)))
            canvas.DrawCircle(c, c + 3, 44, edge);
        using (var face = Fill(SKShader.CreateRadialGradient(new SKPoint(c - 12, c - 14), 56,
                   new[] { Hex(0xFFF4A8), Hex(0xFFD23F), Hex(0xE79A16) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp)))
            canvas.DrawCircle(c, c, 42, face);
        using (var ring = Stroke(Hex(0xC9800F), 4f))
            canvas.DrawCircle(c, c, 32, ring);
        using (var star = Star(c, c + 1, 20, 9))
        using (var starFill = Fill(Hex(0xF5B324)))
        using (var starEdge = Stroke(Hex(0xB0660C), 2.5f))
        {
            canvas.DrawPath(star, starFill);
            canvas.DrawPath(star, starEdge);
        }
        using (var gloss = Fill(WithAlpha(SKColors.White, 0.75f)))
            canvas.DrawOval(new SKRect(c - 28, c - 34, c - 8, c - 22), gloss);
    });
}
