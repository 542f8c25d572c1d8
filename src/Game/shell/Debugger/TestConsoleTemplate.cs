/*
 * Builds the node tree of the developer test console in code and hands it to the template registry
 * under the popup's path. Register passes the Build method along as a callback only in a
 * development build. Build lays the skin, panel, input field and buttons onto the root it
 * receives, then adds TestConsolePopup and stores the controls in its fields, through which the
 * popup reaches them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain.Platform;
using Service.UI;
using UIB = Engine.UI.UIFactory;

namespace GameMain.Debugger;

/// <summary>The test console's template in the game's skin; registered in development builds only.</summary>
public static class TestConsoleTemplate
{
    /// <summary>Registers the console under its path when this is a development build.</summary>
    public static void Register()
    {
        if (DevelopmentBuild.IsOn) RegisterTemplate();
    }

    /// <summary>
    /// Does not check the build itself, so a caller inside the assembly that skips Register gets
    /// the console in any build.
    /// </summary>
    internal static void RegisterTemplate() => Templates.Register(TestConsolePopup.PATH, Build);

    /// <summary>An eCPM field with its button, the clear-data button and the close button.</summary>
    private static void Build(Node root)
    {
        GameSkin.Root(root);
        GameSkin.Backdrop(root);
        var panel = GameSkin.Panel(root, new Vector2(900f, 780f), new Vector2(0f, 20f));
        GameSkin.Title(panel, "", "Test Console");
        var close = GameSkin.CloseButton(panel);

        GameSkin.Label(panel.Node, "EcpmLabel", "", "eCPM", new Vector2(700f, 70f), new Vector2(0f, 200f));
        var (well, wellBorder) = UISkin.RoundedRect(26, Color.White, Color.FromHex("#FBF1E4"), GameSkin.PanelRim, 4, 0f);
        var fieldImage = UIB.CreateImage("EcpmField", panel.Node, Color.White, well);
        // Sliced drawing with the border returned by RoundedRect keeps the corners from distorting
        // when the image is stretched to 700 by 110.
        fieldImage.Type = ImageType.Sliced;
        fieldImage.Border = wellBorder;
        fieldImage.RectTransform.Center(new Vector2(700f, 110f), new Vector2(0f, 100f));
        var area = UIB.CreateNode("TextArea", fieldImage.Node).Stretch(26f);
        // The typed text may overflow horizontally, so this mask cuts it off at the edges of the
        // text area.
        area.Node.AddComponent<RectMask2D>();
        var placeholder = UIB.CreateText("Placeholder", area.Node, "0.0", 44f, GameSkin.SoftInk, TextAnchor.MiddleLeft);
        // Neither text takes raycasts, so a press on them reaches the field's image beneath.
        placeholder.RaycastTarget = false;
        placeholder.RectTransform.Stretch();
        var fieldText = UIB.CreateText("Text", area.Node, "", 44f, GameSkin.Ink, TextAnchor.MiddleLeft);
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.RaycastTarget = false;
        fieldText.RectTransform.Stretch();
        var field = fieldImage.Node.AddComponent<InputField>();
        field.TargetGraphic = fieldImage;
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 12;
        field.Transition = Transition.None;

        var setEcpm = GameSkin.Button(panel.Node, "SetEcpm", SkinButton.Cream, "", "Set eCPM", new Vector2(640f, 130f), new Vector2(0f, -50f));
        var clear = GameSkin.Button(panel.Node, "ClearUserData", SkinButton.Orange, "", "Clear User Data", new Vector2(640f, 136f), new Vector2(0f, -220f));

        // The popup's Awake skips a button whose field is unset, so a control left out here would
        // get no click handler.
        var popup = root.AddComponent<TestConsolePopup>();
        popup.inputFieldEcpm = field;
        popup.setEcpm = setEcpm;
        popup.clearDataButton = clear;
        popup.closeButton = close;
    }
}
