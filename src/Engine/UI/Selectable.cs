using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>
/// A widget the pointer can press. The pointer reaches it through any raycast-target graphic on its object or
/// below it. A widget that is not <see cref="Interactable"/> swallows the pointer and does nothing.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>True between a press on this widget and the release.</summary>
    public bool IsPressed { get; internal set; }

    public UiRect? Rect => Object.GetComponent<UiRect>();

    /// <summary>The graphic that shows the widget's state (its own image, if it has one).</summary>
    public Graphic? TargetGraphic => Object.GetComponent<Image>();

    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(Vector2 canvasPoint, bool inside) { }
}

public sealed class Button : Selectable
{
    /// <summary>Raised when a press on the button is released over it.</summary>
    public UiEvent OnClick { get; } = new();

    internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="Checkmark"/>'s object is shown while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UiEvent<bool> ValueChanged { get; } = new();

    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.Object.SetActive(value);
    }

    protected override void OnEnable() => Checkmark?.Object.SetActive(_isOn);

    internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing and dragging along its width.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }

    public UiEvent<float> ValueChanged { get; } = new();
    public UiEvent PointerPressed { get; } = new();
    public UiEvent PointerReleased { get; } = new();

    /// <summary>Its rectangle is stretched from the left to the value's position.</summary>
    public UiRect? Fill { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float clamped = Clamp(value);
            if (clamped == _value) return;
            _value = clamped;
            UpdateFill();
            ValueChanged.Invoke(clamped);
        }
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        PointerPressed.Invoke();
        PointerDrag(canvasPoint);
    }

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        if (Rect is not { } rect) return;
        Rect r = rect.CanvasRect;
        if (r.Width > 0) NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    internal override void PointerUp(Vector2 canvasPoint, bool inside) => PointerReleased.Invoke();

    private float Clamp(float value)
    {
        float v = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateFill()
    {
        if (Fill is null) return;
        Fill.AnchorMin = new Vector2(0, 0);
        Fill.AnchorMax = new Vector2(NormalizedValue, 1);
        Fill.SizeDelta = Vector2.Zero;
        Fill.AnchoredPosition = Vector2.Zero;
    }
}
