namespace Kravel.Engine.UI;

/// <summary>
/// A pressable element. A press inside shows the pressed tint; the click fires on release
/// inside. A button that is not interactable shows the disabled tint and ignores the pointer.
/// </summary>
public sealed class Button : Component
{
    private bool _interactable = true;
    private Color _normal = Color.White;
    private Color _pressed = new(0.78f, 0.78f, 0.78f);
    private Color _disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
    private Graphic? _targetGraphic;
    private List<UiCall> _onClick = new();
    private List<Component?> _onClickTargets = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    public Color NormalColor { get => _normal; set { _normal = value; ApplyTint(); } }
    public Color PressedColor { get => _pressed; set { _pressed = value; ApplyTint(); } }
    public Color DisabledColor { get => _disabled; set { _disabled = value; ApplyTint(); } }

    /// <summary>The graphic that shows the tints; by default the one on the button's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GameObjectOrNull?.GetComponent<Graphic>();
        set { _targetGraphic = value; ApplyTint(); }
    }

    /// <summary>Handlers bound in the scene file, called in order on each click.</summary>
    public List<UiCall> OnClick
    {
        get => _onClick;
        set
        {
            _onClick = value ?? new List<UiCall>();
            _onClickTargets = UiEvent.TargetsOf(_onClick);
        }
    }

    /// <summary>Handlers added by code, called after the bound ones.</summary>
    public event Action? Clicked;

    public bool IsPressed { get; private set; }

    /// <summary>Runs the click handlers as a release inside would.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !_interactable) return;
        UiEvent.Invoke(_onClick, _onClickTargets, Log);
        UiEvent.Raise(Clicked, Log, $"Button '{Name}'");
    }

    internal void PointerDown()
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyTint();
    }

    internal void PointerUp(bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        ApplyTint();
        if (inside) Click();
    }

    internal void CancelPress()
    {
        IsPressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.StateTint = !_interactable ? _disabled : IsPressed ? _pressed : _normal;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    protected internal override void OnCloned()
    {
        IsPressed = false;
        _onClick = new List<UiCall>(_onClick);
    }
}
