using Engine;
using Engine.UI;
using GameMain.Config;

namespace GameMain;

/// <summary>Plays the click sound when its button is clicked.</summary>
[Requires(typeof(Button))]
public sealed class ButtonSound : Behaviour
{
    /// <summary>Volume of the click, per button.</summary>
    public float volume = 1f;

    private Button? _button;
    private Action? _onClick;

    protected override void Awake()
    {
        _button = Node.GetComponent<Button>();
        _onClick = OnClick;
    }

    protected override void OnEnable()
    {
        if (_button != null && _onClick != null) _button.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable()
    {
        if (_button != null && _onClick != null) _button.OnClick.RemoveListener(_onClick);
    }

    private void OnClick()
    {
        try
        {
            AudioManager.PlayEffect(AudioConfig.SFX_BUTTON_CLICK, volume);
        }
        catch (Exception)
        {
            // A click that cannot sound still clicks.
        }
    }
}
