namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> and reports the new value through
/// <see cref="onValueChanged"/>; <see cref="SetIsOnWithoutNotify"/> sets it silently (a screen
/// showing a stored setting). Its <see cref="graphic"/>, the check mark, shows while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn = true;
    Graphic? _graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowMark(); }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowMark();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowMark()
    {
        if (_graphic != null) _graphic.stateAlpha = _isOn ? 1f : 0f;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !_isOn;
    }
}
