namespace Wobblecove.Platform;

/// <summary>
/// A control that runs <see cref="OnClick"/> when a press that began on it is released on it. While it
/// is not <see cref="Interactable"/> a press on it selects nothing and clicks nothing. Its target image
/// is tinted by its state.
/// </summary>
public sealed class Button : UiElement
{
    public bool Interactable = true;

    public UiEvent OnClick = new();

    /// <summary>The image tinted by the button's state; null tints the image on the button's own object.</summary>
    public Image? TargetGraphic;

    public Color NormalColor = Color.White;

    public Color PressedColor = new(0.784f, 0.784f, 0.784f, 1f);

    public Color DisabledColor = new(0.784f, 0.784f, 0.784f, 0.5f);

    /// <summary>A press began on the button and has not ended or turned into a scroll.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the button's current state.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>The image the tint applies to.</summary>
    public Image? TintedImage => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Image>();

    internal void Click() => OnClick?.Invoke(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        IsPressed = false;
    }

    internal override void EngineEnable() => GameObject.Engine.Ui.Register(this);

    internal override void EngineDisable()
    {
        IsPressed = false;
        GameObject.Engine.Ui.Unregister(this);
    }
}
