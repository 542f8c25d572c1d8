using Engine;
using Engine.UI;

namespace GameMain;

/// <summary>Shows the picture of the game manager's coin skin; a skin number outside its list keeps the image as it is.</summary>
[Requires(typeof(Image))]
public sealed class SkinImgCtrl : Behaviour
{
    public Texture?[] skinImgs = Array.Empty<Texture?>();

    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void OnEnable()
    {
        var skin = GameManager.Instance.skinFlag;
        if (skin < 0 || skin >= skinImgs.Length || !_image.IsAlive()) return;
        _image!.Texture = skinImgs[skin];
    }
}
