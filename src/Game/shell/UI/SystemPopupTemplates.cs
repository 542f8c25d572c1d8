using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.UI;
using GameMain.Art;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain;

/// <summary>
/// The templates of the system popups, built in code in the game's skin (<see cref="GameSkin"/>) and
/// registered under their resource paths so the popup manager opens them by type: the busy overlay,
/// the no-network page and the settings page.
/// </summary>
public static class SystemPopupTemplates
{
    /// <summary>Coin levels whose pictures the busy overlay cycles through.</summary>
    public static readonly int[] OverlayCoinLevels = { 1, 2, 3, 4, 5, 6 };

    private static Texture? glowTexture;

    public static void Register()
    {
        Templates.Register(LoadingOverlay.PATH, BuildLoadingOverlay);
        Templates.Register(NoNetwork.PATH, BuildNoNetwork);
        Templates.Register(Settings.PATH, BuildSettings);
    }

    /// <summary>A dark veil over the whole window with a coin that changes and dances, and a short line beneath.</summary>
    private static void BuildLoadingOverlay(Node root)
    {
        GameSkin.Root(root);
        var veil = GameSkin.Backdrop(root, 0.85f);
        veil.Node.Name = "Veil";

        var glow = UIB.CreateImage("Glow", root, new Color(1f, 0.86f, 0.55f, 0.55f), Glow());
        glow.RaycastTarget = false;
        glow.RectTransform.Center(new Vector2(520f, 520f), new Vector2(0f, 60f));

        var picture = UIB.CreateImage("Picture", root, Color.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Center(new Vector2(240f, 240f), new Vector2(0f, 60f));

        var label = GameSkin.Label(root, "Label", "Common/PleaseWait", "Please wait...", new Vector2(800f, 90f), new Vector2(0f, -150f), 50f);
        label.Color = Color.White;
        label.OutlineWidth = 4f;
        label.OutlineColor = new Color(0.35f, 0.15f, 0.05f, 0.9f);

        var overlay = root.AddComponent<LoadingOverlay>();
        overlay.displayImage = picture;
        var skin = CoinArt.SkinOf(GameManager.Instance.skinFlag);
        foreach (var level in OverlayCoinLevels) overlay.fruitSprites.Add(CoinArt.Get(level, skin));
    }

    /// <summary>A signal picture, a short explanation, the network settings and a try-again button.</summary>
    private static void BuildNoNetwork(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 1000f), new Vector2(0f, 20f));
        GameSkin.Title(panel, "NoNetwork/Title", "No Connection");

        var picture = UIB.CreateImage("Picture", panel.Node, Color.White, GameSkin.Icon(SkinIcon.NoSignal));
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.Center(new Vector2(320f, 300f), new Vector2(10f, 200f));

        GameSkin.Body(panel.Node, "Message", "NoNetwork/Desc", "We can't reach the internet. Check your connection and try again.",
            new Vector2(780f, 190f), new Vector2(0f, -40f));

        var settings = GameSkin.Button(panel.Node, "SettingsButton", SkinButton.Orange, "NoNetwork/BtnSettings", "Network Settings",
            new Vector2(640f, 136f), new Vector2(0f, -215f));
        var retry = GameSkin.Button(panel.Node, "RetryButton", SkinButton.Green, "NoNetwork/BtnRetry", "Try Again",
            new Vector2(640f, 136f), new Vector2(0f, -375f));

        var popup = root.AddComponent<NoNetwork>();
        popup.settingsButton = settings;
        popup.closeButton = retry;
        GameSkin.AddPopupAnimator(root);
    }

    /// <summary>Two switch tiles (sound, music) with their names, the two legal pages and the close button.</summary>
    private static void BuildSettings(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 1000f), new Vector2(0f, 20f));
        GameSkin.Title(panel, "Settings/Title", "Settings");
        var close = GameSkin.CloseButton(panel);

        var sound = GameSkin.PictureButton(panel.Node, "SoundToggle", GameSkin.Icon(SkinIcon.SoundOn), new Vector2(260f, 260f), new Vector2(-190f, 190f));
        GameSkin.Label(panel.Node, "SoundLabel", "Settings/Sound", "Sound", new Vector2(340f, 80f), new Vector2(-190f, 15f));
        var music = GameSkin.PictureButton(panel.Node, "MusicToggle", GameSkin.Icon(SkinIcon.MusicOn), new Vector2(260f, 260f), new Vector2(190f, 190f));
        GameSkin.Label(panel.Node, "MusicLabel", "Settings/Music", "Music", new Vector2(340f, 80f), new Vector2(190f, 15f));

        var privacy = GameSkin.Button(panel.Node, "PrivacyButton", SkinButton.Cream, "Settings/Privacy", "Privacy Policy",
            new Vector2(680f, 130f), new Vector2(0f, -170f));
        var terms = GameSkin.Button(panel.Node, "TermsButton", SkinButton.Cream, "Settings/Terms", "Terms of Use",
            new Vector2(680f, 130f), new Vector2(0f, -330f));

        var popup = root.AddComponent<Settings>();
        popup.closeButton = close;
        popup.soundToggleButton = sound;
        popup.musicToggleButton = music;
        popup.privacyPolicyButton = privacy;
        popup.termOfUseButton = terms;
        popup.soundOnSprite = GameSkin.Icon(SkinIcon.SoundOn);
        popup.soundOffSprite = GameSkin.Icon(SkinIcon.SoundOff);
        popup.musicOnSprite = GameSkin.Icon(SkinIcon.MusicOn);
        popup.musicOffSprite = GameSkin.Icon(SkinIcon.MusicOff);
        GameSkin.AddPopupAnimator(root);
    }

    private static Texture Glow()
    {
        if (!glowTexture.IsAlive()) glowTexture = ProceduralArt.SoftDot(256, 0.8f, "OverlayGlow");
        return glowTexture!;
    }

    /// <summary>The page fades in and out as a whole; its panel pops on its own.</summary>
}
